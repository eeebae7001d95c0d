#if KESTAVON_CHEATS

namespace Kestavon.Automation;

/// <summary>
/// Watches the finger for the swipe that opens the cheat window: a long move right, then a long move down
/// (screen pixels, y up). It only watches: every press and drag still reaches the game.
/// </summary>
public sealed class GestureDetector : Component, IPointerObserver
{
    public enum State { None = 0, First = 1, Second = 2 }

    public Vector2 fingerDownPosition;
    public float firstX = 400, secondY = 400, offsetX = 300, offsetY = 100;
    public State state = State.None;

    protected override void Awake()
    {
        var screen = GameObject.World.Screen;
        firstX = screen.Width / 2f;
        secondY = screen.Height / 2f;
    }

    protected override void OnEnable() => GameObject.World.Input.AddObserver(this);

    protected override void OnDisable() => GameObject.World.Input.RemoveObserver(this);

    public void OnPointer(Vector2 position, bool pressed, bool pressStarted)
    {
        if (pressStarted)
        {
            fingerDownPosition = position;
            state = State.First;
            return;
        }
        if (!pressed) return;
        if (state == State.First) CheckFirstMove(position);
        else if (state == State.Second) CheckSecondMove(position);
    }

    public void CheckFirstMove(Vector2 position)
    {
        if (MathF.Abs(position.Y - fingerDownPosition.Y) > offsetY)
        {
            state = State.None;
            return;
        }
        if (position.X - fingerDownPosition.X > firstX)
        {
            fingerDownPosition = position;
            state = State.Second;
        }
    }

    public void CheckSecondMove(Vector2 position)
    {
        if (MathF.Abs(position.X - fingerDownPosition.X) > offsetX)
        {
            state = State.None;
            return;
        }
        if (fingerDownPosition.Y - position.Y > secondY)
        {
            state = State.None;
            Complete();
        }
    }

    public void Complete()
    {
        this.RegistryOrNull()?.SetCheatWindow(true);
    }
}
#endif
