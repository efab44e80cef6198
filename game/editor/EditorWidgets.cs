using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Game.Editor;

/// <summary>Keeps a label's text up to date every frame (a slider's value, the name of the entry being set up).</summary>
public sealed class LiveLabel : Component
{
    public Label? label;
    public Func<string>? text;

    protected override void Update()
    {
        if (label is not null && text is not null) label.Text = text();
    }
}

/// <summary>
/// Stacks the shown rows of a window one under another from the top, in child order, so that whichever
/// properties an entry has sit together without gaps; with no row shown, <see cref="emptyNote"/> shows instead.
/// </summary>
public sealed class RowStack : Component
{
    /// <summary>Offset from the top of the first row's centre, in canvas units.</summary>
    public float top = 60f;
    /// <summary>Distance between the centres of two rows.</summary>
    public float spacing = 76f;
    public SceneObject? emptyNote;

    protected override void Update() => Arrange();

    public void Arrange()
    {
        float y = top;
        bool any = false;
        foreach (var row in Owner.Children)
        {
            if (row == emptyNote || !row.ActiveSelf || row.GetComponent<Widget>() is not { } w) continue;
            w.Offset = new Vector2(w.Offset.X, y);
            y += spacing;
            any = true;
        }
        emptyNote?.SetActive(!any);
    }
}

/// <summary>
/// Turns a button that must be held (the rotate button) into press and release calls: the button reports only
/// clicks, so its pressed state is watched every frame. It sits on an object that stays active, so a release
/// still arrives when the button itself has been hidden meanwhile.
/// </summary>
public sealed class HoldButtonWatcher : Component
{
    public Button? button;
    public Action? onDown;
    public Action? onUp;
    [NotCopied] private bool held;

    protected override void Update()
    {
        bool now = button is { Pressed: true, IsVisible: true };
        if (now == held) return;
        held = now;
        if (now) onDown?.Invoke();
        else onUp?.Invoke();
    }
}
