namespace Outbreak.Client.UI.Lobby;

/// <summary>
/// The yes/no dialog: a question and the one action its confirm button runs. Either answer closes it;
/// a new question replaces the open one and its action.
/// </summary>
public sealed class UIConfirmation
{
    Action? onConfirm;

    public UIConfirmation() => singleton ??= this;

    /// <summary>The first confirmation dialog made in this process.</summary>
    public static UIConfirmation? singleton { get; private set; }

    public bool isOpen { get; private set; }

    /// <summary>The question; it may hold &lt;b&gt;...&lt;/b&gt; around the words to stress.</summary>
    public string messageText { get; private set; } = "";

    public void Show(string message, Action onConfirm)
    {
        messageText = message;
        this.onConfirm = onConfirm;
        isOpen = true;
    }

    /// <summary>The confirm button: closes the dialog, then runs its action once.</summary>
    public void Confirm()
    {
        if (!isOpen) return;
        Action? action = onConfirm;
        Cancel();
        action?.Invoke();
    }

    /// <summary>The cancel button: closes the dialog without running its action.</summary>
    public void Cancel()
    {
        isOpen = false;
        onConfirm = null;
    }
}
