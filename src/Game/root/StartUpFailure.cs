using Kestavon.UI;

namespace Kestavon;

/// <summary>
/// What happens when the start-up routine fails (a broken design table, a missing asset): the failure is recorded
/// on the world so that the program exits non-zero, it is shown on a screen of its own in place of the loading
/// screen, and a windowless run quits at once. A window stays open on the failure until the player closes it.
/// </summary>
public static class StartUpFailure
{
    /// <summary>Longest part of the failure's text shown on screen; the log holds all of it.</summary>
    private const int MaxShownChars = 900;

    /// <summary>Runs <paramref name="body"/> as the routine would, nested routines included, and reports a failure of
    /// any of its steps to <paramref name="failed"/> instead of letting it end the routine silently.</summary>
    public static IEnumerator<object?> Guard(IEnumerator<object?> body, Action<Exception> failed)
    {
        var stack = new Stack<IEnumerator<object?>>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            Exception? failure = null;
            try { moved = top.MoveNext(); }
            catch (Exception e) { moved = false; failure = e; }
            if (failure != null)
            {
                foreach (var e in stack) e.Dispose();
                failed(failure);
                yield break;
            }
            if (!moved)
            {
                stack.Pop().Dispose();
                continue;
            }
            if (top.Current is IEnumerator<object?> nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }

    /// <summary>Records the failure, shows it and, without a window, asks the host to quit.</summary>
    public static void Report(World world, Exception failure)
    {
        var message = failure is InvalidOperationException && failure.InnerException == null ? failure.Message : Log.Describe(failure);
        world.Fail("the game could not start: " + message);
        try { Show(world, failure.Message); }
        catch (Exception e) { Log.Error("the start-up failure could not be shown: " + e.Message); }
        if (Application.IsHeadless) world.RequestQuit();
    }

    private static void Show(World world, string message)
    {
        world.MakeCurrent();
        if (message.Length > MaxShownChars) message = message[..MaxShownChars] + " …";
        var root = new GameObject("StartUpFailure", null, rectTransform: true);
        root.DontDestroyOnLoad();
        root.RectTransform.Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        var dim = ScreenKit.Dim(root.Transform, 1f);
        dim.Color = ScreenKit.Navy;
        var w = world.Screen.Width;
        ScreenKit.Label(root.Transform, "Title", "The game could not start", new Vector2(0, 420), new Vector2(w - 80, 120), 60, FontStyle.Bold);
        var body = ScreenKit.Label(root.Transform, "Message", message, new Vector2(0, -80), new Vector2(w - 120, 860), 34,
            color: new Color(1f, 0.86f, 0.86f, 1f));
        body.Alignment = TextAnchor.UpperLeft;
        ScreenKit.Label(root.Transform, "Hint", "The log file in the data folder holds the details.", new Vector2(0, -560),
            new Vector2(w - 120, 80), 30, color: new Color(0.7f, 0.75f, 0.9f, 1f));
    }
}
