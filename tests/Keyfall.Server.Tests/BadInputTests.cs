using System.Text;
using System.Text.Json;
using Keyfall.Server.Storage;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Keyfall.Server.Tests;

/// <summary>Requests written byte for byte that the server must refuse, and refuse without writing.</summary>
public class BadInputTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;

    public BadInputTests(ServerFixture fixture) => _fixture = fixture;

    private const string Json = "Content-Type: application/json";
    /// <summary>
    /// A plain string, so {token} keeps its braces when Auth is inserted into an interpolated row,
    /// and Fill replaces it later. Rows that write a placeholder directly inside a $ string have to
    /// double the braces, as in {{noneToken}}.
    /// </summary>
    private const string Auth = "Authorization: Bearer {token}";
    /// <summary>
    /// Used as a path child, a content path and a rankOf id that are too long. It is made of plain
    /// letters, so its length is what the server can object to.
    /// </summary>
    private static readonly string _long = new('a', 129);

    /// <summary>Method and path, extra header lines, body (or a generated one: "@name"), expected status.</summary>
    public static TheoryData<string, string, string, int> Requests => new()
    {
        // Not one strict JSON value.
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "{\"level\":", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "{\"level\":1,\"level\":2}", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "@deep", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "@latin1", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "@overlong", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "@bom", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "{\"level\":1 /* note */}", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "{\"level\":1,}", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "{} {}", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "", 400 },
        { "PUT /db/feedback/badinstall1", Json, "{\"Star\":5,\"Star\":4,\"ContentReview\":\"x\",\"DateString\":\"20260301\"}", 400 },
        // Not JSON at all.
        { "PUT /db/User/{owner}", $"Content-Type: text/plain\n{Auth}", "{\"level\":1}", 415 },
        { "PUT /db/User/{owner}", Auth, "{\"level\":1}", 415 },
        { "PUT /db/User/{owner}", $"Content-Type: application/json; charset=iso-8859-1\n{Auth}", "{\"level\":1}", 415 },
        { "PUT /db/feedback/badinstall1", "Content-Type: application/x-www-form-urlencoded", "Star=5", 415 },
        { "POST /identity/login", "Content-Type: text/plain", "{\"name\":\"x\",\"password\":\"y\"}", 415 },
        // Too large: refused from the announced length, the body never sent.
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}\nContent-Length: 262145", "@unsent", 413 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}\nContent-Length: 1025", "@unsent", 413 },
        { "PUT /db/feedback/badinstall1", $"{Json}\nContent-Length: 4097", "@unsent", 413 },
        { "POST /identity/login", $"{Json}\nContent-Length: 4097", "@unsent", 413 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}\nTransfer-Encoding: chunked", "@chunkedHuge", 413 },
        // Paths.
        { "PUT /db/User/{owner}/extra", $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db/User", $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db/User/", $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db//{owner}", $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db/User%2F{owner}", $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db/User/..%2F{owner}", $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db/User/%2E%2E", $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db/User/{owner}.json", $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db/User/" + _long, $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db/User/{owner}%00", $"{Json}\n{Auth}", "{}", 400 },
        { "PUT /db/Nope/{owner}", $"{Json}\n{Auth}", "{}", 403 },
        { "DELETE /db/User/{owner}", Auth, "", 405 },
        { "POST /db/User/{owner}", $"{Json}\n{Auth}", "{}", 405 },
        // Conditions this server does not take.
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}\nIf-Match: W/\"1\"", "{}", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}\nIf-Match: \"1\", \"2\"", "{}", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}\nIf-Match: 1", "{}", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}\nIf-None-Match: \"1\"", "{}", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}\nIf-Match: \"1\"\nIf-None-Match: *", "{}", 400 },
        // Tokens that must not pass.
        { "PUT /db/User/{owner}", $"{Json}\nAuthorization: Bearer {{noneToken}}", "{}", 401 },
        { "PUT /db/User/{owner}", $"{Json}\nAuthorization: Bearer {{otherKeyToken}}", "{}", 401 },
        { "PUT /db/User/{owner}", $"{Json}\nAuthorization: Bearer {{tamperedToken}}", "{}", 401 },
        { "PUT /db/User/{owner}", $"{Json}\nAuthorization: Bearer {{identityToken}}", "{}", 401 },
        { "PUT /db/User/{owner}", $"{Json}\nAuthorization: Bearer not-a-token", "{}", 401 },
        { "PUT /db/User/{owner}", $"{Json}\nAuthorization: Basic b3duZXI6cGFzcw==", "{}", 401 },
        { "GET /db/Leaders/{owner}", "Authorization: Bearer {tamperedToken}", "", 401 },
        { "PUT /db/feedback/badinstall1", $"{Json}\nAuthorization: Bearer {{noneToken}}", "@rate", 401 },
        { "POST /auth/social", Json, "{\"access_token\":5}", 401 },
        { "POST /auth/social", Json, "{\"access_token\":\"{token}\"}", 401 },
        { "POST /auth/refresh", Json, "{\"refresh_token\":\"kfr_nope\"}", 401 },
        { "POST /auth/signout", "Authorization: Bearer {tamperedToken}", "", 401 },
        { "GET /graph/me?fields=first_name", "Authorization: Bearer {token}", "", 401 },
        // Credentials in an address, and a host name that is not this machine's.
        { "GET /db/Leaders/{owner}?access_token=abc", "", "", 400 },
        { "GET /graph/me?access_token={identityToken}", "", "", 400 },
        { "PUT /db/Leaders/{owner}|evil.example", $"{Json}\n{Auth}", "@score", 400 },
        { "GET /status|127.0.0.1.evil.example", "", "", 400 },
        { "GET /content/GameConfigVersion.json|keyfall.example:80", "", "", 400 },
        // Values of the wrong shape.
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "[1,2]", 400 },
        { "PUT /db/User/{owner}", $"{Json}\n{Auth}", "\"profile\"", 400 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}", "{\"Id\":\"{owner}\",\"Name\":\"" + new string('n', 65) + "\",\"Crown\":1,\"Star\":1,\"Level\":1}", 400 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}", "{\"Id\":\"{owner}\",\"Name\":\"Me\",\"Crown\":-1,\"Star\":1,\"Level\":1}", 400 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}", "{\"Id\":\"{owner}\",\"Name\":\"Me\",\"Crown\":3.0,\"Star\":1,\"Level\":1}", 400 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}", "{\"Id\":\"{owner}\",\"Name\":\"Me\",\"Crown\":1e2,\"Star\":1,\"Level\":1}", 400 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}", "{\"Id\":\"{owner}\",\"Name\":\"Me\",\"Crown\":2147483648,\"Star\":1,\"Level\":1}", 400 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}", "{\"Id\":\"{owner}\",\"Name\":\"Me\",\"Crown\":\"1\",\"Star\":1,\"Level\":1}", 400 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}", "{\"Id\":\"{owner}\",\"Name\":\"Me\",\"Crown\":1,\"Star\":1,\"Level\":1,\"Admin\":true}", 400 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}", "{\"Id\":\"{owner}\",\"Name\":\"Me\",\"Crown\":1,\"Star\":1}", 400 },
        { "PUT /db/Leaders/{owner}", $"{Json}\n{Auth}", "{\"Id\":\"{other}\",\"Name\":\"Me\",\"Crown\":1,\"Star\":1,\"Level\":1}", 400 },
        { "PUT /db/LeadersOnline/{owner}", $"{Json}\n{Auth}", "{\"Name\":\"Me\",\"UserID\":\"{owner}\",\"Win\":1,\"Lose\":-5,\"Level\":1}", 400 },
        { "PUT /db/LeadersOnline/{owner}", $"{Json}\n{Auth}", "@score", 400 },
        { "PUT /db/feedback/badinstall1", Json, "{\"Star\":6,\"ContentReview\":\"x\",\"DateString\":\"20260301\"}", 400 },
        { "PUT /db/feedback/badinstall1", Json, "{\"Star\":5,\"ContentReview\":\"x\",\"DateString\":\"2026-03-01\"}", 400 },
        { "PUT /db/feedback/badinstall1", Json, "{\"Star\":5,\"ContentReview\":\"x\",\"DateString\":\"20261340\"}", 400 },
        { "PUT /db/feedback/badinstall1", Json, "{\"Star\":5,\"ContentReview\":7,\"DateString\":\"20260301\"}", 400 },
        { "PUT /db/feedback/badinstall1", Json, "{\"Star\":5,\"ContentReview\":\"x\",\"DateString\":\"20260301\",\"Email\":\"a@b\"}", 400 },
        // Content paths.
        { "GET /content/Music2%2F300007.ogg", "", "", 400 },
        { "GET /content/Music2//300007.ogg", "", "", 400 },
        { "GET /content/", "", "", 400 },
        { "GET /content/Music2/", "", "", 400 },
        { "GET /content/Music2", "", "", 404 },
        { "GET /content/%2E%2E/Keyfall.sln", "", "", 404 },
        { "GET /content/../Keyfall.sln", "", "", 404 },
        { "GET /content/Music2/..%2F..%2FKeyfall.sln", "", "", 400 },
        { "GET /content/.git", "", "", 404 },
        { "GET /content/README%20.md", "", "", 400 },
        { "GET /content/" + _long, "", "", 400 },
        { "GET /content/no-such-file.json", "", "", 404 },
        // Identity stand-in.
        { "POST /identity/login", Json, "{\"name\":\"x\",", 400 },
        { "POST /identity/login", Json, "{\"name\":\"x\",\"password\":\"y\",\"permissions\":[\"admin\"]}", 400 },
        { "POST /identity/accounts", Json, "{\"name\":\"a/b\",\"password\":\"long enough\",\"first_name\":\"A\"}", 400 },
        { "POST /identity/accounts", Json, "{\"name\":\"abc\",\"password\":\"short\",\"first_name\":\"A\"}", 400 },
        { "POST /identity/accounts", Json, "{\"name\":\"abcd\",\"password\":\"long enough\",\"first_name\":\"A\\u0007\"}", 400 },
        { "GET /graph/me/picture?width=5000&height=5000", "Authorization: Bearer {identityToken}", "", 400 },
        { "GET /graph/me?fields=email", "Authorization: Bearer {identityToken}", "", 400 },
        // Reads of a node: only bounded slices of a declared ordering, or named rows.
        { "GET /db/Leaders", "", "", 400 },
        { "GET /db/LeadersOnline", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown", "", "", 400 },
        { "GET /db/Leaders?last=5", "", "", 400 },
        { "GET /db/Leaders?orderBy=Star&last=5", "", "", 400 },
        { "GET /db/Leaders?orderBy=Win&last=5", "", "", 400 },
        { "GET /db/Leaders?orderBy=crown&last=5", "", "", 400 },
        { "GET /db/LeadersOnline?orderBy=Crown&last=5", "", "", 400 },
        { "GET /db/LeadersOnline?orderBy=Lose&rankOf={owner}", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=0", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=-1", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=201", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=99999999999", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=%2B5", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=5.0", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=5&last=6", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&orderBy=Crown&last=5", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=5&rankOf={owner}", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&rankOf={owner}&around={owner}", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&limitToLast=5", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&rankOf=", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&rankOf=a%2Fb", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&rankOf=" + _long, "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&around={owner}&span=0", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&around={owner}&span=11", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=5&span=2", "", "", 400 },
        { "GET /db/Leaders?ids=", "", "", 400 },
        { "GET /db/Leaders?ids={owner},,{other}", "", "", 400 },
        { "GET /db/Leaders?ids={owner},a.b", "", "", 400 },
        { "GET /db/Leaders?ids={owner}%2F..", "", "", 400 },
        { "GET /db/Leaders?ids={ids501}", "", "", 400 },
        { "GET /db/Leaders?ids={owner}&last=5", "", "", 400 },
        { "GET /db/Leaders?ids={owner}&orderBy=Star", "", "", 400 },
        { "GET /db/Leaders?orderBy=Crown&last=5", "Authorization: Bearer {tamperedToken}", "", 401 },
        { "GET /db/User?ids={owner}", Auth, "", 403 },
        { "GET /db/User?orderBy=level&last=5", Auth, "", 403 },
        { "GET /db/feedback?ids=badinstall1", "", "", 403 },
        { "GET /db/Nope?orderBy=Crown&last=5", "", "", 403 },
        { "PUT /db/Leaders", $"{Json}\n{Auth}", "@score", 400 },
        // The analytics collector: whole batches it cannot read, or too large to read.
        { "POST /analytics/events", $"{Json}\nContent-Length: 262145", "@unsent", 413 },
        { "POST /analytics/events", $"{Json}\nTransfer-Encoding: chunked", "@chunkedHuge", 413 },
        { "POST /analytics/events", "Content-Type: text/plain", "{\"batch_id\":\"b1\",\"install_id\":\"i1\",\"events\":[]}", 415 },
        { "POST /analytics/events", Json, "{\"batch_id\":\"b1\",\"install_id\":\"i1\",\"events\":[]", 400 },
        { "POST /analytics/events", Json, "[]", 400 },
        { "POST /analytics/events", Json, "{\"install_id\":\"i1\",\"events\":[]}", 400 },
        { "POST /analytics/events", Json, "{\"batch_id\":\"b/1\",\"install_id\":\"i1\",\"events\":[]}", 400 },
        { "POST /analytics/events", Json, "{\"batch_id\":\"" + new string('b', 65) + "\",\"install_id\":\"i1\",\"events\":[]}", 400 },
        { "POST /analytics/events", Json, "{\"batch_id\":\"b1\",\"install_id\":\"\",\"events\":[]}", 400 },
        { "POST /analytics/events", Json, "{\"batch_id\":\"b1\",\"install_id\":\"i1\",\"events\":{}}", 400 },
        { "POST /analytics/events", Json, "{\"batch_id\":\"b1\",\"install_id\":\"i1\",\"events\":[],\"user\":\"me\"}", 400 },
        { "POST /analytics/events", Json, "{\"batch_id\":\"b1\",\"batch_id\":\"b2\",\"install_id\":\"i1\",\"events\":[]}", 400 },
        { "GET /analytics/events", "", "", 404 },
        // Friends on the identity stand-in.
        { "POST /identity/friends", $"{Json}\nAuthorization: Bearer {{identityToken}}", "{\"name\":", 400 },
        { "POST /identity/friends", "Content-Type: text/plain\nAuthorization: Bearer {identityToken}", "{\"name\":\"abc\"}", 415 },
        { "POST /identity/friends", $"{Json}\nAuthorization: Bearer {{identityToken}}\nContent-Length: 4097", "@unsent", 413 },
        { "DELETE /identity/friends/a.b", "Authorization: Bearer {identityToken}", "", 400 },
        { "DELETE /identity/friends/%2E%2E", "Authorization: Bearer {identityToken}", "", 404 },
        { "GET /graph/a%2Fb/picture", "", "", 400 },
    };

    /// <summary>
    /// To add a case, give the request line, the header lines joined by line feeds, the body and
    /// the status. Keep to a single fault per row: many rows expect 400, and a second mistake with
    /// the same status would hide whether the intended check works.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Is_refused_and_writes_nothing(string line, string headers, string body, int expected)
    {
        var server = _fixture.Server;
        var store = (ValueStore)server.Host.Services.GetService(typeof(ValueStore))!;
        // Keys that the table's database writes aim at, with badinstall1 as the install whose
        // feedback is refused. A new case that writes under another key needs that key added here
        // to be compared.
        var watched = new[] { ("User", _fixture.Owner.SocialId), ("Leaders", _fixture.Owner.SocialId), ("LeadersOnline", _fixture.Owner.SocialId), ("feedback", "badinstall1") };
        var before = await Task.WhenAll(watched.Select(w => store.GetAsync(w.Item1, w.Item2)));

        var host = server.Url.Authority;
        // A bar in the request line splits off a Host header to send in place of the server's own:
        // "GET /status|some.host" asks for /status while naming some.host. The connection still
        // goes to server.Url.
        var parts = line.Split('|');
        if (parts.Length == 2) host = parts[1];
        var (bytes, send) = Body(body);
        var head = new StringBuilder();
        // The path goes into the head just as the table has it. A client built on Uri would fold
        // ".." away before sending, and the case would then test a different path.
        head.Append(Fill(parts[0])).Append(" HTTP/1.1\n");
        head.Append("Host: ").Append(host).Append('\n');
        // Empty entries are dropped because a row without headers would otherwise add a blank
        // line, and a blank line ends the head of an HTTP request.
        foreach (var header in Fill(headers).Split('\n', StringSplitOptions.RemoveEmptyEntries)) head.Append(header).Append('\n');
        // A length is worked out unless the row frames the body itself: {"level":1} gets
        // Content-Length: 11. Rows that announce 262145 bytes must keep that figure, and a chunked
        // body must not carry a length beside it. An empty body gets no length header, which for
        // an HTTP/1.1 request means there is no body.
        if (!headers.Contains("Content-Length") && !headers.Contains("chunked") && bytes.Length > 0) head.Append("Content-Length: ").Append(bytes.Length).Append('\n');
        head.Append("Connection: close\n");

        // With send false the announced body is held back, so the status has to come from the head
        // alone.
        var (status, response) = await RawHttp.SendAsync(server.Url, head.ToString(), bytes, send);
        Assert.True(expected == status, $"expected {expected}, got {status}: {response[..Math.Min(400, response.Length)]}");

        var after = await Task.WhenAll(watched.Select(w => store.GetAsync(w.Item1, w.Item2)));
        for (var i = 0; i < watched.Length; i++) Assert.Equal(before[i], after[i]);
    }

    /// <summary>
    /// The fixture's placeholders go first, then the ones known here. The arguments are evaluated
    /// on each call, so all three altered tokens are built even for a template that names none of
    /// them. {ids501} becomes the numbers 0 to 500 joined by commas: 501 ids in 1,893 characters.
    /// </summary>
    private string Fill(string template) => _fixture.Fill(template)
        .Replace("{noneToken}", NoneToken())
        .Replace("{otherKeyToken}", OtherKeyToken())
        .Replace("{tamperedToken}", TamperedToken())
        .Replace("{identityToken}", _fixture.Owner.AccessToken)
        .Replace("{ids501}", string.Join(",", Enumerable.Range(0, 501)));

    private (byte[] Bytes, bool Send) Body(string body)
    {
        switch (body)
        {
            // The brackets balance, so the text is valid JSON; 40 arrays inside the object make 41
            // levels. That is under System.Text.Json's default limit of 64, so a reader left at
            // the default would parse it.
            case "@deep":
                return (Encoding.UTF8.GetBytes("{\"a\":" + new string('[', 40) + new string(']', 40) + "}"), true);
            // 0xE9 is é in Latin-1. In UTF-8 it opens a three-byte sequence, and the quote after
            // it is no continuation byte, so the string is not valid UTF-8.
            case "@latin1":
                return (new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xE9, (byte)'"', (byte)'}' }, true);
            // 0xC0 0xAF packs the bits of "/" (0x2F) into two bytes. UTF-8 allows just the
            // shortest form, so a strict decoder rejects the pair instead of reading a slash.
            case "@overlong":
                return (new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC0, 0xAF, (byte)'"', (byte)'}' }, true);
            // A UTF-8 byte order mark before a well-formed object: the mark is what makes it not
            // strict JSON.
            case "@bom":
                return ([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"level\":1}")], true);
            case "@unsent":
                return (Array.Empty<byte>(), false);
            case "@chunkedHuge":
                {
                    // 300 KiB of a valid JSON string, sent in chunks with no announced length.
                    var json = Encoding.UTF8.GetBytes("{\"pad\":\"" + new string('x', 300 * 1024) + "\"}");
                    var chunked = new MemoryStream();
                    // The text is 307,210 bytes: 18 full chunks of 16,384 and a last one of
                    // 12,298. With no length announced, the server can find out the size just by
                    // counting as the body arrives.
                    for (var offset = 0; offset < json.Length; offset += 16 * 1024)
                    {
                        var n = Math.Min(16 * 1024, json.Length - offset);
                        // Chunk sizes are hexadecimal without a prefix: 16,384 is written as 4000
                        // and the last one, 12,298, as 300a. A decimal size would make the server
                        // misread where the next chunk begins.
                        chunked.Write(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"));
                        chunked.Write(json, offset, n);
                        chunked.Write("\r\n"u8);
                    }
                    // The zero-length chunk and the empty line after it end the body; without them
                    // the message would be incomplete.
                    chunked.Write("0\r\n\r\n"u8);
                    return (chunked.ToArray(), true);
                }
            // A well-formed Leaders row for the owner. Where it is sent with a foreign host name
            // or without a child key, the row itself is not at fault; sent to LeadersOnline, its
            // shape is the fault.
            case "@score":
                return (Encoding.UTF8.GetBytes(TestServer.Score(_fixture.Owner.SocialId)), true);
            case "@rate":
                return (Encoding.UTF8.GetBytes(TestServer.Rate()), true);
            default:
                // Bodies are templates too, so ids and tokens can stand inside them. The text is
                // filled before it is encoded, and the test counts Content-Length from these final
                // bytes.
                return (Encoding.UTF8.GetBytes(Fill(body)), true);
        }
    }

    /// <summary>The owner's token with "alg": "none" and no signature.</summary>
    private string NoneToken()
    {
        // The claims are taken over unchanged and the text ends with a dot, so the token still has
        // three sections, the last one empty. A server that went by the header's alg would have no
        // signature to check.
        var parts = _fixture.Owner.IdToken.Split('.');
        var header = Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"none\",\"typ\":\"JWT\"}"));
        return header + "." + parts[1] + ".";
    }

    /// <summary>The owner's claims, signed with a key that is not the server's.</summary>
    private string OtherKeyToken()
    {
        // The values come back as JsonElement and are written out again as they were, so the
        // claims stay the owner's.
        var claims = JsonSerializer.Deserialize<Dictionary<string, object>>(Base64UrlDecode(_fixture.Owner.IdToken.Split('.')[1]))!;
        // A new random key on each call does not match the server's, and 64 bytes is more than
        // enough for HMAC-SHA256.
        var key = new SymmetricSecurityKey(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64));
        // The handler would otherwise add default times where the claims lack them; with that
        // turned off, the claims are signed just as they were read.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(
            JsonSerializer.Serialize(claims), new SigningCredentials(key, SecurityAlgorithms.HmacSha256));
    }

    /// <summary>The other player's token with the owner's social id written into it; the signature no longer fits.</summary>
    private string TamperedToken()
    {
        var parts = _fixture.Other.IdToken.Split('.');
        // The replacement depends on the social id standing in the payload as plain text. If it
        // did not, the token would come out with its claims unchanged and its signature still
        // fitting, and the cases that expect 401 would fail.
        var payload = Encoding.UTF8.GetString(Base64UrlDecode(parts[1])).Replace(_fixture.Other.SocialId, _fixture.Owner.SocialId);
        return parts[0] + "." + Base64Url(Encoding.UTF8.GetBytes(payload)) + "." + parts[2];
    }

    /// <summary>
    /// JWT sections use the URL alphabet without padding: the byte 0xFB is "+w==" in plain Base64
    /// and "-w" here.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Base64UrlDecode(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Convert wants the padding back. A length of 10 leaves 2 over, so (4 - 2) % 4 adds two
        // signs; a multiple of 4 gives 4 % 4 = 0 and adds none.
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
