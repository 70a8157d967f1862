using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Keyfall.Server.Auth;

/// <summary>Issues and describes the cloud's id tokens: HS256 JWTs for one session, short-lived.</summary>
public sealed class TokenIssuer
{
    public const string SOCIAL_ID_CLAIM = "social_id";
    public const string SESSION_CLAIM = "sid";

    private readonly SymmetricSecurityKey m_key;
    private readonly TimeProvider m_time;
    private readonly JsonWebTokenHandler m_handler = new() { SetDefaultTimesOnTokenCreation = false };

    public TokenIssuer(byte[] key, string issuer, string audience, TimeSpan lifetime, TimeProvider time)
    {
        m_key = new SymmetricSecurityKey(key);
        Issuer = issuer;
        Audience = audience;
        Lifetime = lifetime;
        m_time = time;
    }

    public string Issuer { get; }
    public string Audience { get; }
    public TimeSpan Lifetime { get; }

    public string Issue(CloudSession session)
    {
        var now = m_time.GetUtcNow().UtcDateTime;
        return m_handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + Lifetime,
            Subject = new ClaimsIdentity(new[]
            {
                new Claim(JwtRegisteredClaimNames.Sub, session.Uid),
                new Claim(SOCIAL_ID_CLAIM, session.SocialId),
                new Claim(SESSION_CLAIM, session.SessionId),
                new Claim(JwtRegisteredClaimNames.Jti, Identity.Tokens.RandomId(12)),
            }),
            SigningCredentials = new SigningCredentials(m_key, SecurityAlgorithms.HmacSha256),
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
        IssuerSigningKey = m_key,
        ValidAlgorithms = new[] { SecurityAlgorithms.HmacSha256 },
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateLifetime = true,
        ClockSkew = TimeSpan.Zero,
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = m_time.GetUtcNow().UtcDateTime;
            return expires is { } exp && now < exp && (notBefore is not { } nbf || now >= nbf);
        },
        NameClaimType = JwtRegisteredClaimNames.Sub,
    };
}
