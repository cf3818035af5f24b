using Nestwork.Platform;
namespace Nestwork.Services;

/// <summary>
/// The store's review prompt. This machine has no store to ask, so a request is written to the
/// developer log and counted; nothing is opened.
/// </summary>
public static class iOSReviewRequest
{
    /// <summary>Review prompts requested in this run.</summary>
    public static int NumRequests { get; private set; }

    public static void Request()
    {
        NumRequests++;
        DebugLog.Log("Review prompt requested; this platform has no store to show it");
    }

    /// <summary>Forgets the requests of this run (tests).</summary>
    public static void Reset() => NumRequests = 0;
}
