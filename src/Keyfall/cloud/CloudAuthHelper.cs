using System.Text;
using System.Text.Json;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;

namespace Keyfall.Cloud;

/// <summary>
/// The cloud sign-in: a social access token becomes an id token and a refresh token; the id token is
/// renewed before it runs out (one renewal at a time: a refresh token works once); sign-out ends the
/// session on the server. Tokens are never logged.
/// </summary>
public sealed class CloudAuthHelper
{
    /// <summary>An id token this close to its end is renewed before use.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromSeconds(60);

    private readonly CloudApi _api;
    private readonly CloudSessionStore _sessions;
    private readonly Action<Action> _mainLoop;
    private readonly SemaphoreSlim _refresh = new(1, 1);

    public CloudAuthHelper(CloudApi api, CloudSessionStore sessions, Action<Action> mainLoop)
    {
        _api = api ?? throw new ArgumentNullException(nameof(api));
        _sessions = sessions ?? throw new ArgumentNullException(nameof(sessions));
        _mainLoop = mainLoop ?? throw new ArgumentNullException(nameof(mainLoop));
    }

    public Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The signed-in cloud user (also one signed in at an earlier launch), or none.</summary>
    public CloudUser? CurrentUser
    {
        get
        {
            var s = _sessions.Current;
            return s.HasCloud ? new CloudUser(s.Uid, s.FirstName) : null;
        }
    }

    /// <summary>The social id the records are keyed by: the one the server checked the login of; empty when none.</summary>
    public string UserId => _sessions.Current is { HasCloud: true } s ? s.SocialId : "";

    /// <summary>Signs in to the cloud with the social access token; the answer is posted on the main loop.</summary>
    public void HandleSocialAccessToken(string accessToken)
    {
        _ = Task.Run(async () =>
        {
            var answer = await _api.CloudSignInAsync(accessToken).ConfigureAwait(false);
            var idToken = answer.Text("id_token");
            var refresh = answer.Text("refresh_token");
            var uid = answer.Text("uid");
            _mainLoop(() =>
            {
                if (!answer.IsSuccess || idToken is null || refresh is null || uid is null)
                {
                    Log.Error("Cloud sign-in failed: " + (answer.Error ?? "HTTP " + answer.Status));
                    EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseFailure);
                    return;
                }
                _sessions.Update(s =>
                {
                    // Another account's revision means nothing for this one.
                    if (s.Uid != uid) s.Revision = "";
                    s.Uid = uid;
                    s.IdToken = idToken;
                    s.RefreshToken = refresh;
                });
                Log.Info("Cloud sign-in done");
                EventDispatcher.Instance.PostEvent(EventID.CloudSignIn);
            });
        });
    }

    /// <summary>An id token that is good for a while, renewing it when needed; null when the session is over.</summary>
    public async Task<string?> IdTokenAsync(bool forceRenew = false, CancellationToken ct = default)
    {
        var session = _sessions.Current;
        if (!session.HasCloud) return null;
        if (!forceRenew && ExpiresAt(session.IdToken) is { } end && end - UtcNow() > RenewBefore) return session.IdToken;
        await _refresh.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var now = _sessions.Current;
            if (!now.HasCloud) return null;
            // Renewed by another call meanwhile.
            if (now.IdToken != session.IdToken && ExpiresAt(now.IdToken) is { } e && e - UtcNow() > RenewBefore) return now.IdToken;
            var answer = await _api.RefreshAsync(now.RefreshToken, ct).ConfigureAwait(false);
            var idToken = answer.Text("id_token");
            var refresh = answer.Text("refresh_token");
            if (answer.IsSuccess && idToken is not null && refresh is not null)
            {
                _sessions.Update(s =>
                {
                    s.IdToken = idToken;
                    s.RefreshToken = refresh;
                });
                return idToken;
            }
            if (answer.Status == 401)
            {
                // The server ended this session (signed out elsewhere, or revoked): it is over here too,
                // but the device keeps its profile.
                Log.Warn("Cloud session ended by the server.");
                EndLocally();
                _mainLoop(() => EventDispatcher.Instance.PostEvent(EventID.CloudSignOut, new CloudSignedOut(false)));
            }
            return null;
        }
        finally
        {
            _refresh.Release();
        }
    }

    /// <summary>A call with the id token; a refused token is renewed once and the call made again.</summary>
    public async Task<CloudAnswer> WithTokenAsync(Func<string, Task<CloudAnswer>> call, CancellationToken ct = default)
    {
        var token = await IdTokenAsync(false, ct).ConfigureAwait(false);
        if (token is null) return new CloudAnswer(401, "", null, "signed_out");
        var answer = await call(token).ConfigureAwait(false);
        if (answer.Status != 401) return answer;
        token = await IdTokenAsync(true, ct).ConfigureAwait(false);
        return token is null ? answer : await call(token).ConfigureAwait(false);
    }

    /// <summary>Signs out of the cloud: the session ends on the server (when it answers) and here at once.</summary>
    public async Task SignOutAsync()
    {
        var session = _sessions.Current;
        EndLocally();
        if (session.RefreshToken.Length == 0) return;
        var answer = await _api.CloudSignOutAsync(session.RefreshToken).ConfigureAwait(false);
        if (!answer.IsSuccess) Log.Warn("Cloud sign-out: the server did not confirm (" + (answer.Error ?? "HTTP " + answer.Status) + ")");
    }

    /// <summary>The sign-out step of a social sign-out: the cloud session ends, then <see cref="EventID.CloudSignOut"/> is posted with what became of the profile.</summary>
    public void SignOut(CloudSignedOut outcome)
    {
        _ = Task.Run(async () =>
        {
            await SignOutAsync().ConfigureAwait(false);
            _mainLoop(() => EventDispatcher.Instance.PostEvent(EventID.CloudSignOut, outcome));
        });
    }

    private void EndLocally() => _sessions.Update(s =>
    {
        s.Uid = "";
        s.IdToken = "";
        s.RefreshToken = "";
        s.Revision = "";
    });

    /// <summary>When a JWT says it ends (its "exp"), read without checking it: the server checks it.</summary>
    internal static DateTimeOffset? ExpiresAt(string jwt)
    {
        var parts = jwt.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)));
            return doc.RootElement.TryGetProperty("exp", out var exp) && exp.TryGetInt64(out var seconds)
                ? DateTimeOffset.FromUnixTimeSeconds(seconds)
                : null;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or ArgumentException)
        {
            return null;
        }
    }
}
