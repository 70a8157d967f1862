using System.Text.Json.Nodes;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;

namespace Keyfall.Cloud;

/// <summary>How a push of the profile ended.</summary>
public enum PushOutcome
{
    /// <summary>The server holds this profile now (written, or it already held the same content).</summary>
    Written,
    /// <summary>Another device wrote meanwhile: the account choice was opened.</summary>
    Conflict,
    /// <summary>Nothing was sent (nobody signed in, nothing known of the record to write over).</summary>
    Skipped,
    /// <summary>No acknowledgement (server down, refused, session over).</summary>
    Failed,
}

public sealed record PushResult(PushOutcome Outcome, string? Revision);

/// <summary>
/// The game's gateway to the cloud database: the signed-in player's record (conditional writes against
/// the revision this device last saw, a create-only first write), the player's leaderboard rows and
/// feedback. Requests run on worker threads; everything that touches the game runs on the main loop.
/// "Missing" is only the server's own not-found answer; anything else that is not a record is a failure.
/// </summary>
public sealed class CloudDatabaseHelper
{
    /// <summary>The wait before the account choice opens.</summary>
    public static readonly TimeSpan ChoiceDelay = TimeSpan.FromMilliseconds(500);

    private readonly CloudApi _api;
    private readonly CloudAuthHelper _auth;
    private readonly CloudSessionStore _sessions;
    private readonly CloudController _owner;
    private readonly Action<Action> _mainLoop;

    public CloudDatabaseHelper(CloudApi api, CloudAuthHelper auth, CloudSessionStore sessions, CloudController owner, Action<Action> mainLoop)
    {
        _api = api;
        _auth = auth;
        _sessions = sessions;
        _owner = owner;
        _mainLoop = mainLoop;
    }

    /// <summary>The signed-in player's social id (from the session the server checked); empty when none.</summary>
    public string UserId => _auth.UserId;

    /// <summary>The revision of the record this device last saw; empty when unknown.</summary>
    public string KnownRevision => _sessions.Current.Revision;

    private void Remember(string revision) => _sessions.Update(s => s.Revision = revision);

    // ---- the player's record ----

    /// <summary>Reads the record and goes on by what came back (a new record, the account choice, or a failure).</summary>
    public void GetUserDatabase()
    {
        var id = UserId;
        _ = Task.Run(async () =>
        {
            var answer = id.Length == 0
                ? new CloudAnswer(401, "", null, "signed_out")
                : await _auth.WithTokenAsync(token => _api.DbGetAsync(CloudPaths.User, id, token)).ConfigureAwait(false);
            if (answer.IsSuccess && answer.Revision is { } revision)
            {
                await Task.Delay(ChoiceDelay).ConfigureAwait(false);
                _mainLoop(() =>
                {
                    if (_owner.IsGetDataFailed)
                    {
                        Log.Info("Timeout, not get this data!");
                        return;
                    }
                    _owner.GetUserDatabaseFromCloud(answer.Body, revision);
                });
                return;
            }
            _mainLoop(() =>
            {
                if (_owner.IsGetDataFailed)
                {
                    Log.Info("Timeout, not get this data!");
                    return;
                }
                if (answer.Status == 404 && answer.Error == "not_found")
                {
                    _owner.Screens.HideLoading();
                    CreateUserDatabase();
                    return;
                }
                Log.Warn("Cloud record read failed: " + (answer.Error ?? "HTTP " + answer.Status));
                EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseFailure);
            });
        });
    }

    /// <summary>
    /// The first record: the device's profile with the account's name and id, written only if no record
    /// exists. Written, the game reloads with it; another device's record found there opens the choice;
    /// no answer fails the sign-in and leaves the device as it was.
    /// </summary>
    public void CreateUserDatabase()
    {
        var id = UserId;
        if (id.Length == 0)
        {
            Log.Warn("Invalid user id!");
            EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseFailure);
            return;
        }
        var profile = ProfileManager.Instance.Profile;
        var created = UserDataModel.FromJson(profile.ToJson(), profile.Life) ?? profile;
        created.Name = _auth.CurrentUser?.DisplayName ?? "";
        created.ID = id;
        var json = created.ToJson();
        _ = Task.Run(async () =>
        {
            var answer = await _auth.WithTokenAsync(token =>
                _api.DbPutAsync(CloudPaths.User, id, json, token, WriteCondition.CreateOnly, null)).ConfigureAwait(false);
            _mainLoop(() =>
            {
                if (_owner.IsGetDataFailed)
                {
                    Log.Info("Timeout, not get this data!");
                    return;
                }
                if (answer.IsSuccess && answer.Revision is { } revision)
                {
                    Remember(revision);
                    _owner.LastOutcome = "created";
                    ProfileManager.Instance.SyncData(created);
                    return;
                }
                if (answer.Status == 412 && Conflicting(answer) is { } current)
                {
                    Log.Info("Cloud record made meanwhile by another device: the player chooses.");
                    _owner.GetUserDatabaseFromCloud(current.Value, current.Revision);
                    return;
                }
                Log.Warn("Cloud record not created: " + (answer.Error ?? "HTTP " + answer.Status));
                EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseFailure);
            });
        });
    }

    /// <summary>Stores the profile's text as the record; the outcome is only logged.</summary>
    public void SaveUserDatabase(string json) => LastPush = PushAsync(json);

    /// <summary>The last push made through <see cref="SaveUserDatabase"/> (start-up, a kept device profile), for whoever waits on it.</summary>
    public Task<PushResult>? LastPush { get; private set; }

    /// <summary>
    /// Writes the profile's text over the revision this device last saw. Another device's newer record
    /// opens the account choice (unless it holds this very content, whose revision is then taken).
    /// The task completes on the main loop.
    /// </summary>
    public Task<PushResult> PushAsync(string json)
    {
        var done = new TaskCompletionSource<PushResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var id = UserId;
        if (id.Length == 0)
        {
            Log.Warn("Invalid user id!");
            done.SetResult(new PushResult(PushOutcome.Skipped, null));
            return done.Task;
        }
        var known = KnownRevision;
        if (known.Length == 0)
        {
            // Nothing on this device says what the record was: writing over it could lose another device's progress.
            Log.Warn("PushUserData skipped: no known revision of the account's record.");
            done.SetResult(new PushResult(PushOutcome.Skipped, null));
            return done.Task;
        }
        _ = Task.Run(async () =>
        {
            var answer = await _auth.WithTokenAsync(token =>
                _api.DbPutAsync(CloudPaths.User, id, json, token, WriteCondition.AtRevision, known)).ConfigureAwait(false);
            _mainLoop(() =>
            {
                if (answer.IsSuccess && answer.Revision is { } revision)
                {
                    Remember(revision);
                    Log.Info("PushUserData done");
                    done.SetResult(new PushResult(PushOutcome.Written, revision));
                    return;
                }
                if (answer.Status == 412 && Conflicting(answer) is { } current)
                {
                    if (SameProfile(current.Value, json))
                    {
                        Remember(current.Revision);
                        done.SetResult(new PushResult(PushOutcome.Written, current.Revision));
                        return;
                    }
                    Log.Info("PushUserData refused: the account's record changed on another device; the player chooses.");
                    _owner.GetUserDatabaseFromCloud(current.Value, current.Revision);
                    done.SetResult(new PushResult(PushOutcome.Conflict, current.Revision));
                    return;
                }
                Log.Warn("PushUserData failed: " + (answer.Error ?? "HTTP " + answer.Status));
                done.SetResult(new PushResult(PushOutcome.Failed, null));
            });
        });
        return done.Task;
    }

    /// <summary>After the account choice: the account's record is the one this device now builds on.</summary>
    internal void Adopt(string revision) => Remember(revision);

    private static (string Value, string Revision)? Conflicting(CloudAnswer answer)
    {
        var json = answer.Json;
        if (json?["revision"] is not JsonValue r || !r.TryGetValue<string>(out var revision)) return null;
        return json["value"] is JsonObject value ? (value.ToJsonString(), revision) : null;
    }

    internal static bool SameProfile(string a, string b)
    {
        var x = UserDataModel.FromJson(a, UserDataModel.DefaultLife);
        var y = UserDataModel.FromJson(b, UserDataModel.DefaultLife);
        return x is not null && y is not null && x.ToJson() == y.ToJson();
    }

    // ---- leaderboard rows and feedback ----

    public void AddUserScore(string json) => PutRow(CloudPaths.Leaders, json);

    public void AddUserOnlineScore(string json) => PutRow(CloudPaths.LeadersOnline, json);

    private void PutRow(string node, string json)
    {
        var id = UserId;
        if (id.Length == 0) return;
        _ = Task.Run(async () =>
        {
            var answer = await _auth.WithTokenAsync(token => _api.DbPutAsync(node, id, json, token, WriteCondition.None, null)).ConfigureAwait(false);
            if (!answer.IsSuccess) Log.Warn($"{node} row not written: " + (answer.Error ?? "HTTP " + answer.Status));
        });
    }

    /// <summary>Stores a review under this installation's id; true once the server acknowledged it.</summary>
    public async Task<bool> SendFeedbackAsync(string installId, string json)
    {
        var answer = await _api.DbPutAsync(CloudPaths.Feedback, installId, json, null, WriteCondition.None, null).ConfigureAwait(false);
        if (!answer.IsSuccess) Log.Warn("Feedback not sent: " + (answer.Error ?? "HTTP " + answer.Status));
        return answer.IsSuccess;
    }
}
