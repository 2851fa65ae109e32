using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>UI toolbox: canvases, message boxes, the error capture, the default font and the scene change.</summary>
public static partial class U
{
    public const string U_CANVAS_NAME = "~UtilCanvas";
    public static readonly Vector2 canvasResolution = new(1280f, 720f);
    public static readonly string[] FONT_NAMES = { "NoThisFont" };

    /// <summary>How long a message box stays, in unscaled seconds (it must also go away on a paused screen).</summary>
    public const float MSG_SHOW_TIME = 3f;
    public const string MSG_PANEL_SPRITE = "ui/msg_panel";
    public const string MSG_FRAME_SPRITE = "ui/msg_frame";

    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> PendingMessages = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic] private static bool _inLogShow;

    public static GameObject? FindOnlyInRootGameObjects(string name) => SceneManager.FindRoot(name);

    /// <summary>Until the message box lands with the UI widgets, the text goes to the log as a plain line.</summary>
    public static void ShowMsg(string msg) => Log.Info("[message] " + msg);

    /// <summary>Every error logged from now on is also shown as a message box; safe to call again.</summary>
    public static void CatchExceptionMsgAndShow()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Log.MessageReceived -= LogMsgShow;
        Log.MessageReceived += LogMsgShow;
    }

    public static void LogMsgShow(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error) return;
        // Errors from other threads (the SDK's) wait for the frame loop: scene objects are main-thread only.
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            PendingMessages.Enqueue(condition);
            return;
        }
        // A failure while showing must not log its way back in here.
        if (_inLogShow) return;
        _inLogShow = true;
        try
        {
            ShowPendingMessages();
            ShowMsg(condition);
        }
        finally { _inLogShow = false; }
    }

    /// <summary>Shows the errors that other threads logged since the last frame (called from the frame loop).</summary>
    public static void ShowPendingMessages()
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId) return;
        while (PendingMessages.TryDequeue(out var msg)) ShowMsg(msg);
    }

    /// <summary>Splits at any of the characters of <paramref name="sign"/> and parses each piece as a decimal integer.</summary>
    public static int[] StrSplitIntArray(string str, string sign)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(sign);
        var parts = str.Split(sign.ToCharArray());
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i]))
                throw new FormatException("StrSplitIntArray: '" + parts[i] + "' (piece " + i.ToString(CultureInfo.InvariantCulture) + " of \"" + str + "\") is not an integer");
        }
        return result;
    }
}
