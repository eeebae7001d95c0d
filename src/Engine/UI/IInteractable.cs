namespace Kestavon.Engine;

/// <summary>Implemented by widgets that can be switched off for input (buttons, toggles, sliders ...).</summary>
public interface IInteractable
{
    bool IsInteractable();
}
