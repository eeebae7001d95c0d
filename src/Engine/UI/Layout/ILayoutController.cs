namespace Kestavon.Engine;

/// <summary>Sets sizes and positions: of children (layout groups) or of its own rectangle (size fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
