namespace Keyfall.Server.Rooms;

/// <summary>
/// The names every client of a lobby agrees on: room and player property keys, the calls relayed to a room,
/// the hub's methods and the error terms a refusal carries.
/// </summary>
public static class RoomProtocol
{
    public const string HUB_PATH = "/rooms/hub";

    // Room properties (fixed when the room is made).
    public const string IS_RANDOM_MATCH = "is_random_match";
    public const string SONG_ID = "song_id";
    public const string NEW_SONG_ID = "new_song_id";
    public const string ROOM_DESCRIPTION = "room_description";
    public const string DIAMOND = "diamond";
    /// <summary>Drawn by the server when the room is made: every player's board comes from it.</summary>
    public const string SEED = "seed";

    // Player properties (each player its own).
    public const string WIN = "win";
    public const string LOSE = "lose";
    public const string USER_ID = "user_id";
    public const string PLAYER_SCORE = "player_score";
    public const string PLAYER_LOST = "player_lose";
    public const string AVATAR_DEFAULT_INDEX = "avatar_default_index";

    // Calls relayed to everyone in the room, the sender included.
    public const string TIME_WAITING_PLAY = "TimeWaitingPlay";
    public const string ON_PLAY_ONLINE_GAME = "OnPlayOnlineGame";
    public const string CHAT_MESSAGE = "ChatMessage";

    // Server to client.
    public const string NOTICE = "Notice";
    public const string ROOMS = "Rooms";

    // Notice kinds.
    public const string KIND_PROPERTY = "property";
    public const string KIND_CALL = "call";
    public const string KIND_JOIN = "join";
    public const string KIND_LEAVE = "leave";
    public const string KIND_MASTER = "master";
    /// <summary>The room let this client go (its gateway stopped renewing it, or the room is gone).</summary>
    public const string KIND_DROPPED = "dropped";

    public const int MAX_PLAYERS = 4;
    public const int MAX_LISTED_ROOMS = 100;
    public const int COUNTDOWN_SECONDS = 15;
    /// <summary>A random room starts no sooner than this after its second player came in (the countdown, less its half-second steps).</summary>
    public const int RANDOM_START_AFTER_SECONDS = 14;
    public const int MAX_NICKNAME = 24;
    public const int MAX_DESCRIPTION = 32;
    public const int MAX_USER_ID = 64;
    public const int AVATARS = 10;
    /// <summary>Chat items: 4 stickers, then 8 texts.</summary>
    public const int CHAT_ITEMS = 12;
    public static readonly int[] Stakes = [2, 5, 10, 20];
    public const int RANDOM_STAKE = 2;

    // Refusals.
    public const string E_NOT_CONNECTED = "not_connected";
    public const string E_NOT_IN_ROOM = "not_in_room";
    public const string E_ALREADY_IN_ROOM = "already_in_room";
    public const string E_BAD_VERSION = "bad_version";
    public const string E_BAD_NICKNAME = "bad_nickname";
    public const string E_BAD_USER_ID = "bad_user_id";
    public const string E_BAD_TOKEN = "bad_token";
    public const string E_UNKNOWN_KEY = "unknown_key";
    public const string E_BAD_TYPE = "bad_type";
    public const string E_BAD_VALUE = "bad_value";
    public const string E_READ_ONLY = "read_only";
    public const string E_NOT_OWN = "not_own";
    public const string E_BAD_STAKE = "bad_stake";
    public const string E_BAD_SONG = "bad_song";
    public const string E_MISSING_PROPERTY = "missing_property";
    public const string E_NOT_MASTER = "not_master";
    public const string E_UNKNOWN_CALL = "unknown_call";
    public const string E_BAD_ARGS = "bad_args";
    public const string E_COUNT_FALLS = "count_falls";
    public const string E_ALREADY_STARTED = "already_started";
    public const string E_NEED_PLAYERS = "need_players";
    public const string E_TOO_EARLY = "too_early";
    public const string E_NOT_STARTED = "not_started";
    public const string E_SCORE_FALLS = "score_falls";
    public const string E_SCORE_TOO_HIGH = "score_too_high";
    public const string E_LOST = "lost";
    public const string E_TOO_FAST = "too_fast";
    public const string E_ROOM_NOT_FOUND = "room_not_found";
    public const string E_ROOM_FULL = "room_full";
    public const string E_ROOM_CLOSED = "room_closed";
    public const string E_NO_MATCH = "no_match";
    public const string E_BAD_SIZE = "bad_size";
    public const string E_UNAVAILABLE = "unavailable";
}
