using Microsoft.AspNetCore.Http;

namespace ORVEN.Web.Tests;

/// <summary>What a request's fetch metadata and Referer let the page do: get a new id, be watched.</summary>
public sealed class CrossSiteTests
{
    private static HttpRequest Request(string inMethod, string? inSite, string? inMode = null, string? inDest = null, string? inReferer = null)
    {
        var context = new DefaultHttpContext();
        context.Request.Method = inMethod;
        context.Request.Scheme = "http";
        context.Request.Host = new HostString("127.0.0.1:5080");
        if (inSite is not null)
            context.Request.Headers["Sec-Fetch-Site"] = inSite;
        if (inMode is not null)
            context.Request.Headers["Sec-Fetch-Mode"] = inMode;
        if (inDest is not null)
            context.Request.Headers["Sec-Fetch-Dest"] = inDest;
        if (inReferer is not null)
            context.Request.Headers.Referer = inReferer;
        return context.Request;
    }

    public static TheoryData<string, string?, string?, string?, bool> Carries => new()
    {
        // A link or a typed address carries the cookie, from any site; so does a request without the metadata.
        { "GET", "cross-site", "navigate", "document", true },
        { "GET", "same-origin", "navigate", "document", true },
        { "GET", "none", "navigate", "document", true },
        { "GET", null, null, null, true },
        // Another site's frame, script or form post would not: no new id for them.
        { "GET", "cross-site", "navigate", "iframe", false },
        { "GET", "cross-site", "no-cors", "empty", false },
        { "POST", "cross-site", "navigate", "document", false },
    };

    [Theory]
    [MemberData(nameof(Carries))]
    public void WouldCarryCookie(string inMethod, string? inSite, string? inMode, string? inDest, bool inCarries) =>
        Assert.Equal(inCarries, CrossSite.WouldCarryCookie(Request(inMethod, inSite, inMode, inDest)));

    public static TheoryData<string?, string?, bool> Watches => new()
    {
        { "same-origin", null, true },
        { "none", null, true },
        { "cross-site", null, false },
        { "same-site", null, false },
        // Plain HTTP away from loopback: no metadata, and the Referer is all there is to tell.
        { null, null, true },
        { null, "http://127.0.0.1:5080/", true },
        { null, "http://class.example/page", false },
        { null, "http://127.0.0.1:5081/", false },
    };

    [Theory]
    [MemberData(nameof(Watches))]
    public void MayWatch(string? inSite, string? inReferer, bool inMay) =>
        Assert.Equal(inMay, CrossSite.MayWatch(Request("GET", inSite, "navigate", "document", inReferer)));
}
