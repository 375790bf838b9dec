namespace ORVEN.Web;

/// <summary>
/// What the page's request says of where it came from. The player cookie is SameSite=Lax, so a
/// link from another site (the class page, a learning platform, webmail) brings it along; a request
/// a browser would send without it (another site's frame or script) must not be given a new id,
/// or that id would stand in for the player's own. And a link from another site may not make the
/// player's running game a watched one, which would end it and let the automatic player save over it.
/// </summary>
public static class CrossSite
{
    /// <summary>
    /// Whether the browser would have sent a SameSite=Lax cookie with this request: anything but a
    /// request from another site other than a top-level navigation. A request without the fetch
    /// metadata (an older browser, or plain HTTP away from loopback, where browsers leave it out) is
    /// taken as one that would.
    /// </summary>
    public static bool WouldCarryCookie(HttpRequest inRequest)
    {
        string site = inRequest.Headers["Sec-Fetch-Site"].ToString();
        if (site != "cross-site")
            return true;
        return HttpMethods.IsGet(inRequest.Method) && inRequest.Headers["Sec-Fetch-Mode"].ToString() is "navigate" or ""
            && inRequest.Headers["Sec-Fetch-Dest"].ToString() is "document" or "";
    }

    /// <summary>
    /// Whether <c>?watch</c> may be honoured: on a navigation from the server's own pages, or one the
    /// person made (typed, a bookmark). Without fetch metadata (plain HTTP on a school's network,
    /// where browsers leave it out) a Referer that names another origin still tells; none is honoured,
    /// else a class on plain HTTP could never watch.
    /// </summary>
    public static bool MayWatch(HttpRequest inRequest)
    {
        string site = inRequest.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0)
            return site is "same-origin" or "none";
        string referer = inRequest.Headers.Referer.ToString();
        if (referer.Length == 0)
            return true;
        string origin = inRequest.Scheme + "://" + inRequest.Host.Value;
        return Uri.TryCreate(referer, UriKind.Absolute, out Uri? from)
            && string.Equals(from.GetLeftPart(UriPartial.Authority), origin, StringComparison.OrdinalIgnoreCase);
    }
}
