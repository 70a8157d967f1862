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
    };
}
