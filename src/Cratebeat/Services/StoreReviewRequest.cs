namespace Cratebeat.Services;

/// <summary>A store's "rate this game" prompt. There is no store here: asking does nothing and reports it was asked.</summary>
public static class StoreReviewRequest
{
    /// <summary>Returns true at once; nothing is shown and nothing is sent.</summary>
    public static bool Request() => true;
}
