namespace Keyfall.Server.Rooms;

/// <summary>
/// The names every client of a lobby agrees on: room and player property keys, the calls relayed to a room,
/// the hub's methods and the error terms a refusal carries.
/// </summary>
public static class RoomProtocol
{
    public const string HubPath = "/rooms/hub";

    // Room properties (fixed when the room is made).
    public const string IsRandomMatch = "is_random_match";
    public const string SongId = "song_id";
    public const string NewSongId = "new_song_id";
    public const string RoomDescription = "room_description";
    public const string Diamond = "diamond";
    /// <summary>Drawn by the server when the room is made: every player's board comes from it.</summary>
    public const string Seed = "seed";

    // Player properties (each player its own).
    public const string Win = "win";
    public const string Lose = "lose";
    public const string UserId = "user_id";
    public const string PlayerScore = "player_score";
    public const string PlayerLost = "player_lose";
    public const string AvatarDefaultIndex = "avatar_default_index";

    // Calls relayed to everyone in the room, the sender included.
    public const string TimeWaitingPlay = "TimeWaitingPlay";
    public const string OnPlayOnlineGame = "OnPlayOnlineGame";
    public const string ChatMessage = "ChatMessage";

    // Server to client.
    public const string Notice = "Notice";
    public const string Rooms = "Rooms";

    // Notice kinds.
    public const string KindProperty = "property";
    public const string KindCall = "call";
    public const string KindJoin = "join";
    public const string KindLeave = "leave";
    public const string KindMaster = "master";
    /// <summary>The room let this client go (its gateway stopped renewing it, or the room is gone).</summary>
    public const string KindDropped = "dropped";

    public const int MaxPlayers = 4;
    public const int MaxListedRooms = 100;
    public const int CountdownSeconds = 15;
    /// <summary>A random room starts no sooner than this after its second player came in (the countdown, less its half-second steps).</summary>
    public const int RandomStartAfterSeconds = 14;
    public const int MaxNickname = 24;
    public const int MaxDescription = 32;
    public const int MaxUserId = 64;
    public const int Avatars = 10;
    /// <summary>Chat items: 4 stickers, then 8 texts.</summary>
    public const int ChatItems = 12;
    public static readonly int[] Stakes = [2, 5, 10, 20];
    public const int RandomStake = 2;

    // Refusals.
    public const string ENotConnected = "not_connected";
    public const string ENotInRoom = "not_in_room";
    public const string EAlreadyInRoom = "already_in_room";
    public const string EBadVersion = "bad_version";
    public const string EBadNickname = "bad_nickname";
    public const string EBadUserId = "bad_user_id";
    public const string EBadToken = "bad_token";
    public const string EUnknownKey = "unknown_key";
    public const string EBadType = "bad_type";
    public const string EBadValue = "bad_value";
    public const string EReadOnly = "read_only";
    public const string ENotOwn = "not_own";
    public const string EBadStake = "bad_stake";
    public const string EBadSong = "bad_song";
    public const string EMissingProperty = "missing_property";
    public const string ENotMaster = "not_master";
    public const string EUnknownCall = "unknown_call";
    public const string EBadArgs = "bad_args";
    public const string ECountFalls = "count_falls";
    public const string EAlreadyStarted = "already_started";
    public const string ENeedPlayers = "need_players";
    public const string ETooEarly = "too_early";
    public const string ENotStarted = "not_started";
    public const string EScoreFalls = "score_falls";
    public const string EScoreTooHigh = "score_too_high";
    public const string ELost = "lost";
    public const string ETooFast = "too_fast";
    public const string ERoomNotFound = "room_not_found";
    public const string ERoomFull = "room_full";
    public const string ERoomClosed = "room_closed";
    public const string ENoMatch = "no_match";
    public const string EBadSize = "bad_size";
    public const string EUnavailable = "unavailable";
    /// <summary>After the start a score comes with the presses that earned it (the hub's SetScore), never as a bare property.</summary>
    public const string ENeedsPresses = "needs_presses";
    public const string EBadInput = "bad_input";
    public const string EBadBoard = "bad_board";
    /// <summary>Presses, or the update's song time, went back in time: the player is out.</summary>
    public const string EOutOfOrder = "out_of_order";
    /// <summary>The song time ran ahead of the time since the start: the player is out.</summary>
    public const string ETimeAhead = "time_ahead";
    /// <summary>The presses do not earn the score: the player is out.</summary>
    public const string EScoreUnearned = "score_unearned";
    /// <summary>The server cannot build the room song's board, so it cannot check a score.</summary>
    public const string ENoBoard = "no_board";

    /// <summary>Numbers per input in a score update: kind, song time, finger, column, height (NaN: a key), value.</summary>
    public const int InputWidth = 6;
    /// <summary>Numbers of the board a client plays on: scale, screen height, hold lead, sound lead, auto sound, has track.</summary>
    public const int BoardWidth = 6;
    /// <summary>Most inputs one update may carry (ten updates a second leave far fewer).</summary>
    public const int MaxInputsPerUpdate = 512;
}
