using System.Globalization;
using PelkoSpin.Engine;

namespace PelkoSpin.Startup;

/// <summary>One onboarding page: its heading, body, illustration and the two looks of its indicator.</summary>
public sealed class Page(string title, string content, Texture2D image, Texture2D indicatorActive, Texture2D indicatorInactive)
{
    /// <summary>The page's 1-based position, written when the page is shown.</summary>
    public int PageNumber { get; set; }

    public string Title { get; } = title;

    public string Content { get; } = content;

    public Texture2D Image { get; } = image;

    public Texture2D IndicatorActive { get; } = indicatorActive;

    public Texture2D IndicatorInactive { get; } = indicatorInactive;

    public void SetPageNumber(int pageNumber) => PageNumber = pageNumber;

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "PageNumber", PageNumber, "Title", Title);
}
