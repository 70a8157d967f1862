using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.JwtBearer;

namespace Keyfall.Server.Auth;

/// <summary>
/// Checks a cloud id token where an endpoint asks for it (not on every request, so the identity
/// stand-in's own tokens never meet the JWT handler): signature, issuer, audience, lifetime, and a
/// session that is still open.
/// </summary>
internal static class CloudAuthentication
{
    public static void Add(IServiceCollection services, TokenIssuer issuer)
    {
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(options =>
        {
            options.MapInboundClaims = false;
            options.IncludeErrorDetails = false;
            options.SaveToken = false;
            options.TokenValidationParameters = issuer.ValidationParameters();
            options.Events = new JwtBearerEvents
            {
                OnTokenValidated = async context =>
                {
                    var sessionId = context.Principal?.FindFirstValue(TokenIssuer.SessionClaim);
                    var uid = context.Principal?.FindFirstValue("sub");
                    var socialId = context.Principal?.FindFirstValue(TokenIssuer.SocialIdClaim);
                    var sessions = context.HttpContext.RequestServices.GetRequiredService<SessionStore>();
                    if (sessionId is null || uid is null || socialId is null
                        || !await sessions.IsActiveAsync(sessionId, uid, context.HttpContext.RequestAborted))
                        context.Fail("the session has ended");
                },
            };
        });
        services.AddAuthorization();
    }

    /// <summary>The signed-in cloud user, or null when the request carries no valid token.</summary>
    public static async Task<ClaimsPrincipal?> AuthenticateAsync(HttpContext context)
    {
        var result = await context.AuthenticateAsync(JwtBearerDefaults.AuthenticationScheme);
        return result.Succeeded ? result.Principal : null;
    }
}
