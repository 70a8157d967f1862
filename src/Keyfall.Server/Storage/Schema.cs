namespace Keyfall.Server.Storage;

/// <summary>The server's tables. Written in the SQL both engines accept; re-running it changes nothing.</summary>
internal static class Schema
{
    public static readonly string[] Statements =
    {
        """
        CREATE TABLE IF NOT EXISTS kf_values (
            node TEXT NOT NULL,
            child TEXT NOT NULL,
            value TEXT NOT NULL,
            revision BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (node, child))
        """,
        """
        CREATE TABLE IF NOT EXISTS kf_accounts (
            social_id TEXT PRIMARY KEY,
            name_key TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            first_name TEXT NOT NULL,
            created_at BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS kf_identity_tokens (
            token_hash TEXT PRIMARY KEY,
            social_id TEXT NOT NULL,
            permissions TEXT NOT NULL,
            expires_at BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS kf_identity_tokens_expiry ON kf_identity_tokens (expires_at)",
        """
        CREATE TABLE IF NOT EXISTS kf_cloud_users (
            uid TEXT PRIMARY KEY,
            social_id TEXT NOT NULL UNIQUE,
            created_at BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS kf_sessions (
            session_id TEXT PRIMARY KEY,
            uid TEXT NOT NULL,
            social_id TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            revoked_at BIGINT)
        """,
        """
        CREATE TABLE IF NOT EXISTS kf_refresh_tokens (
            token_hash TEXT PRIMARY KEY,
            session_id TEXT NOT NULL,
            issued_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at BIGINT)
        """,
        "CREATE INDEX IF NOT EXISTS kf_refresh_tokens_session ON kf_refresh_tokens (session_id)",
        // The declared orderings of the cloud database: one row per indexed child, its score, and per
        // score how many children hold it (so a rank is a sum over scores, not a count over players).
        // The child key is kept as its UTF-8 bytes, which both engines compare byte by byte: text
        // would follow PostgreSQL's database collation, and so order ties by a language's rules.
        """
        CREATE TABLE IF NOT EXISTS kf_order_index (
            node TEXT NOT NULL,
            child BYTEA NOT NULL,
            score BIGINT NOT NULL,
            PRIMARY KEY (node, child))
        """,
        "CREATE INDEX IF NOT EXISTS kf_order_index_rank ON kf_order_index (node, score, child)",
        """
        CREATE TABLE IF NOT EXISTS kf_order_counts (
            node TEXT NOT NULL,
            score BIGINT NOT NULL,
            total BIGINT NOT NULL,
            PRIMARY KEY (node, score))
        """,
        // One row per pair of accounts, the lower id first, so two crossing requests cannot make two rows.
        """
        CREATE TABLE IF NOT EXISTS kf_friendships (
            low_id TEXT NOT NULL,
            high_id TEXT NOT NULL,
            requested_by TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            accepted_at BIGINT,
            PRIMARY KEY (low_id, high_id))
        """,
        "CREATE INDEX IF NOT EXISTS kf_friendships_high ON kf_friendships (high_id)",
        """
        CREATE TABLE IF NOT EXISTS kf_analytics_batches (
            install_id TEXT NOT NULL,
            batch_id TEXT NOT NULL,
            received_at BIGINT NOT NULL,
            accepted INTEGER NOT NULL,
            refused INTEGER NOT NULL,
            PRIMARY KEY (install_id, batch_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS kf_analytics_events (
            install_id TEXT NOT NULL,
            batch_id TEXT NOT NULL,
            seq INTEGER NOT NULL,
            sink TEXT NOT NULL,
            name TEXT NOT NULL,
            params TEXT NOT NULL,
            client_time BIGINT NOT NULL,
            server_time BIGINT NOT NULL,
            PRIMARY KEY (install_id, batch_id, seq))
        """,
        "CREATE INDEX IF NOT EXISTS kf_analytics_events_time ON kf_analytics_events (server_time)",
    };
}
