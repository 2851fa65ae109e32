using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// "Are you sure?" over whatever asked: Enter (or its yes button) goes ahead, Escape (or its cancel
/// button) closes it and nothing happens. It is a screen, so while it is up the keys, the pad and the
/// pointer reach it alone. Asked before a purchase, before a run is dropped and before the game quits.
/// </summary>
public sealed class ConfirmDialog : Behaviour
{
    public const string NAME = "ConfirmDialog";
    public const string PATH = "dialog/" + NAME;

    public Text? message;
    public Text? yesLabel;
    [NonSerialized] private Action? _yes, _no;
    [NonSerialized] private bool _done;

    /// <summary>The open one, if any.</summary>
    public static ConfirmDialog? current { get; private set; }

    /// <summary>Opens the question with a yes button labelled <paramref name="yes"/>; <paramref name="format"/> goes through the language tables with its arguments.</summary>
    public static ConfirmDialog? Open(string format, object?[]? args, string yes, Action onYes, Action? onNo = null)
    {
        var template = Resources.Load<GameObject>(PATH);
        if (template == null)
        {
            // No dialog to ask with (a stripped scene set): go ahead as before.
            onYes();
            return null;
        }
        var dialog = Dialogs.Open(template).GetComponent<ConfirmDialog>()!;
        dialog._yes = onYes;
        dialog._no = onNo;
        if (dialog.message != null)
        {
            if (args != null) dialog.message.SetFormat(format, args);
            else dialog.message.text = format;
        }
        if (dialog.yesLabel != null) dialog.yesLabel.text = yes;
        return dialog;
    }

    protected internal override void OnEnable() => current = this;

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void BtnYesClick()
    {
        if (_done) return;
        _done = true;
        Close();
        _yes?.Invoke();
    }

    public void BtnNoClick()
    {
        if (_done) return;
        _done = true;
        Close();
        _no?.Invoke();
    }

    /// <summary>The back key cancels.</summary>
    public void OnBackCallCatch() => BtnNoClick();

    private void Close()
    {
        GM.RemoveFormBackKeyCallObjects(gameObject);
        Destroy(gameObject);
    }
}
