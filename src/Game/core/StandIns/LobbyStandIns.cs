namespace Kestavon;

// Stand-in of the lobby's red dots: only what the core calls.

public class GameNotificationSystem
{
    public void Create() { }
    public void UpdateOneSeconds() { }
}
