/*
 * Makes the signed id tokens and, from the same fields, the rules that accept them, so the two
 * sides cannot drift apart. Issue writes the user, social account and session as claims;
 * CloudAuthentication hands ValidationParameters to the JWT handler and then reads those claims
 * back to check that the session is still open. Both sides take the time from the injected clock.
 */
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Keyfall.Server.Auth;

/// <summary>Issues and describes the cloud's id tokens: HS256 JWTs for one session, short-lived.</summary>
public sealed class TokenIssuer
{
    public const string SocialIdClaim = "social_id";
    public const string SessionClaim = "sid";

    private readonly SymmetricSecurityKey _key;
    private readonly TimeProvider _time;
    /// <summary>
    /// Stops the handler from filling in times from the system clock; Issue sets all three from
    /// _time.
    /// </summary>
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    public TokenIssuer(byte[] key, string issuer, string audience, TimeSpan lifetime, TimeProvider time)
    {
        _key = new SymmetricSecurityKey(key);
        Issuer = issuer;
        Audience = audience;
        Lifetime = lifetime;
        _time = time;
    }

    public string Issuer { get; }
    public string Audience { get; }
    public TimeSpan Lifetime { get; }

    /// <summary>
    /// Stores nothing: the token stands by its signature, and the jti keeps two tokens of one
    /// session distinct even within the same second.
    /// </summary>
    public string Issue(CloudSession session)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + Lifetime,
            Subject = new ClaimsIdentity(new[]
            {
                new Claim(JwtRegisteredClaimNames.Sub, session.Uid),
                new Claim(SocialIdClaim, session.SocialId),
                new Claim(SessionClaim, session.SessionId),
                new Claim(JwtRegisteredClaimNames.Jti, Identity.Tokens.RandomId(12)),
            }),
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>Only our key, our issuer and audience, HS256, and a lifetime checked against our clock.</summary>
    public TokenValidationParameters ValidationParameters() => new()
    {
        ValidateIssuer = true,
        ValidIssuer = Issuer,
        ValidateAudience = true,
        ValidAudience = Audience,
        ValidateIssuerSigningKey = true,
        IssuerSigningKey = _key,
        ValidAlgorithms = new[] { SecurityAlgorithms.HmacSha256 },
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateLifetime = true,
        ClockSkew = TimeSpan.Zero,
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            // Replaces the library's own lifetime check, so no skew is granted. With a lifetime of
            // 10 minutes, a token issued at 12:00:00 passes until 12:09:59 and fails at 12:10:00.
            // A missing expiry fails, a missing start time passes.
            var now = _time.GetUtcNow().UtcDateTime;
            return expires is { } exp && now < exp && (notBefore is not { } nbf || now >= nbf);
        },
        NameClaimType = JwtRegisteredClaimNames.Sub,
    };
}
