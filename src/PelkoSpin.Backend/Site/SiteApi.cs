/*
 * Serves a few fixed HTML pages from memory. MapSiteApi walks the Pages table at startup, has
 * Render build each page's HTML once, and maps a GET route that returns that finished string.
 * Requests therefore do no rendering, and a changed text shows only after a restart.
 */
using System.Net;

namespace PelkoSpin.Backend.Site;

/// <summary>
/// The product web site's pages that the game links to: the help pages of the profile and the page a
/// shared message points at.
/// </summary>
public static class SiteApi
{
    /// <summary>
    /// Path is used directly as the route, so it must be unique: two entries with the same path
    /// would make requests for it ambiguous. Title and paragraphs are plain text, and markup
    /// written in them would appear literally on the page.
    /// </summary>
    private static readonly (string Path, string Title, string[] Paragraphs)[] Pages =
    [
        ("/faqs.html", "Frequently asked questions",
        [
            "How do I get spins? New players start with free spins. Every hour you can open the chest for more, and rewarded videos and offerwall tasks add spins too.",
            "Who decides what I win? The wheel's result is chosen by our server when you tap SPIN; the wheel then turns to that prize.",
            "Where do my Prepaid Rewards go? They are credited to the Pelko account you signed up with in the Pelko app.",
            "Why does the game ask for storage access? The Pelko app leaves a small file on your phone that tells PELKO Spin which account is yours.",
        ]),
        ("/terms-of-service.html", "Terms of service",
        [
            "PELKO Spin is a free game for members of the Pelko app. One account per person; rewards cannot be transferred or exchanged for cash except as the Pelko app allows.",
            "Spins and rewards are recorded by our servers. We may correct results that come from an error, and we may suspend accounts that abuse the game.",
        ]),
        ("/privacy-policy.html", "Privacy policy",
        [
            "PELKO Spin reads your device identifier from the file the Pelko app wrote, and uses it only to log you in.",
            "We keep your spins, check-ins, rewarded videos and ratings so that the game works and to prevent abuse. Advertising partners receive the events needed to credit ads.",
        ]),
        ("/spin.html", "PELKO Spin",
        [
            "Spin the wheel, win Prepaid Rewards. Get PELKO Spin together with the Pelko app and claim free spins every hour.",
        ]),
    ];

    public static IEndpointRouteBuilder MapSiteApi(this IEndpointRouteBuilder app)
    {
        foreach (var (path, title, paragraphs) in Pages)
        {
            // Declared inside the loop so that each route's handler captures its own page.
            var html = Render(title, paragraphs);
            app.MapGet(path, () => TypedResults.Content(html, "text/html; charset=utf-8"));
        }

        return app;
    }

    private static string Render(string title, string[] paragraphs)
    {
        // Each paragraph is encoded before it is wrapped, so the p tags stay markup while an
        // apostrophe in the text becomes an entity.
        var body = string.Concat(paragraphs.Select(p => $"<p>{WebUtility.HtmlEncode(p)}</p>"));
        var heading = WebUtility.HtmlEncode(title);
        // The title, encoded once, serves as both the page title and the heading. In the
        // interpolated parts, doubled braces produce the single braces that the CSS needs.
        return "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">"
            + $"<title>{heading}</title><style>body{{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;color:#2b1b4a;background:#fff8ec}}h1{{color:#5b2a9e}}</style></head>"
            + $"<body><h1>{heading}</h1>{body}</body></html>";
    }
}
