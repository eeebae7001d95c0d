namespace Kestavon.UI;

/// <summary>
/// Stacks a container's visible children one after another (with a start padding and a spacing), follows their
/// active flags frame by frame, and optionally sizes the container to the stack. A parent stack is re-laid too,
/// so nested stacks resize outward.
/// </summary>
public abstract class UIRePositionBase : Component
{
    public float startPadding;
    public float spacing;
    public bool isReverse;
    public bool isSetSize = true;
    protected RectTransform? myRectTr;
    protected bool isInit;
    protected int childCount;
    private bool[] observed = Array.Empty<bool>();
    private int observedCount;

    protected override void Start()
    {
        myRectTr = GameObject.RectTransform;
        ReAddChildObserve();
        isInit = true;
        UpdatePosition();
    }

    protected override void OnEnable()
    {
        if (!isInit) return;
        // Watch the children again: they may have changed while the stack was hidden.
        ReAddChildObserve();
        UpdatePosition();
    }

    protected override void OnDisable() => DropObservations();
    protected override void OnDestroy() => DropObservations();

    private void DropObservations() => observedCount = 0;

    public void ReAddChildObserve()
    {
        DropObservations();
        childCount = Transform.ChildCount;
        if (observed.Length < childCount) observed = new bool[childCount];
        for (int i = 0; i < childCount; i++) observed[i] = Transform.GetChild(i).GameObject.ActiveSelf;
        observedCount = childCount;
    }

    protected override void Update()
    {
        bool changed = false;
        int n = System.Math.Min(observedCount, Transform.ChildCount);
        for (int i = 0; i < n; i++)
        {
            bool a = Transform.GetChild(i).GameObject.ActiveSelf;
            if (a != observed[i]) { observed[i] = a; changed = true; }
        }
        if (changed) UpdatePosition();
    }

    public virtual void UpdatePosition()
    {
        if (Transform.ChildCount != childCount) ReAddChildObserve();
    }

    /// <summary>Lays the visible children along one axis; returns the stacked length S.</summary>
    protected float Stack(int axis, float sign)
    {
        float sum = 0;
        bool first = true;
        int count = Transform.ChildCount;
        for (int k = 0; k < count; k++)
        {
            var child = Transform.GetChild(isReverse ? count - 1 - k : k);
            if (!child.GameObject.ActiveSelf || child is not RectTransform rt) continue;
            float w = axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y;
            float px = axis == 0 ? rt.Pivot.X : rt.Pivot.Y;
            float o = sign > 0 ? w * px : w * (1 - px);
            float pos;
            if (first) { pos = sign * (startPadding + o); sum += w; first = false; }
            else { pos = sign * (startPadding + sum + spacing + o); sum += w + spacing; }
            var ap = rt.AnchoredPosition;
            rt.AnchoredPosition = axis == 0 ? new Vector2(pos, ap.Y) : new Vector2(ap.X, pos);
        }
        if (isSetSize && myRectTr.Exists())
        {
            var sd = myRectTr.SizeDelta;
            myRectTr.SizeDelta = axis == 0 ? new Vector2(sum, sd.Y) : new Vector2(sd.X, sum);
        }
        var parent = Transform.Parent?.GameObject.GetComponent<UIRePositionBase>();
        if (parent.Exists() && parent.Enabled && parent.isInit) parent.UpdatePosition();
        return sum;
    }
}

/// <summary>Stacks visible children along x, to the right or to the left.</summary>
public class UIRePositionX : UIRePositionBase
{
    public enum E_POS_DIR { LEFT = 0, RIGHT = 1 }
    public E_POS_DIR dir = E_POS_DIR.RIGHT;

    public override void UpdatePosition()
    {
        if (!isInit) return;
        base.UpdatePosition();
        Stack(0, dir == E_POS_DIR.RIGHT ? 1 : -1);
    }
}

/// <summary>A grid laid out like the toolkit's, except that an incomplete last line along the start axis takes
/// the start offset of a block of its own length, so with a centred alignment it is centred.</summary>
public class GridLayoutGroupCenter : GridLayoutGroup
{
    protected override void SetCellsAlongAxis(int axis)
    {
        if (axis == 0) { base.SetCellsAlongAxis(0); return; }
        var children = RectChildren;
        GetCellCounts(out int perMain, out int countX, out int countY);
        int n = children.Count;
        int lastLineCount = n % perMain == 0 ? perMain : n % perMain;
        int lastLineStart = n - lastLineCount;
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        float reqX = countX * CellSize.X + (countX - 1) * Spacing.X;
        float reqY = countY * CellSize.Y + (countY - 1) * Spacing.Y;
        float startX = GetStartOffset(0, reqX), startY = GetStartOffset(1, reqY);
        float lastX = startX, lastY = startY;
        if (StartAxis == Axis.Horizontal) lastX = GetStartOffset(0, lastLineCount * CellSize.X + (lastLineCount - 1) * Spacing.X);
        else lastY = GetStartOffset(1, lastLineCount * CellSize.Y + (lastLineCount - 1) * Spacing.Y);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            bool last = i >= lastLineStart;
            // A start corner on the far side counts the short line from the near edge of its own block.
            if (cornerX == 1) px = StartAxis == Axis.Horizontal && last ? lastLineCount - 1 - px : countX - 1 - px;
            if (cornerY == 1) py = StartAxis == Axis.Vertical && last ? lastLineCount - 1 - py : countY - 1 - py;
            float x0 = last ? lastX : startX, y0 = last ? lastY : startY;
            SetChildAlongAxis(children[i], 0, x0 + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(children[i], 1, y0 + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
