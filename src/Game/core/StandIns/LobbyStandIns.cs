namespace Kestavon;

// Stand-in of the tutorial: only what the core calls.

public partial class TutorialSystem
{
    private string _active = string.Empty;

    /// <summary>The key of the running tutorial, empty for none (stand-in: settable).</summary>
    public string ActiveTutorial { get => _active; set => _active = value ?? string.Empty; }

    /// <summary>With an empty key, whether any tutorial runs; with a key, whether that one runs.</summary>
    public bool IsActive(string compareKey = "") => _active.Length > 0 && (compareKey.Length == 0 || compareKey == _active);
    public void ClearRegisiter() { }
}
