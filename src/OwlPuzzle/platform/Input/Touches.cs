using System.Numerics;

namespace OwlPuzzle.Platform.Input;

/// <summary>Who a touch belongs to, for the world's followers of gestures (the menu's camera, food and
/// animals, a level's pieces and balloons): a touch on a widget is the widget's, and a finger put down in
/// the scene before is not this scene's.</summary>
public static class Touches
{
    /// <summary>Whether a screen point lies on a widget (an open dialog's card or one of its buttons, a menu
    /// button, the banner, a level's back arrow): a touch there is the widget's, and the world behind it does
    /// not answer.</summary>
    public static bool OnWidget(Engine engine, Vector2 screen) =>
        engine.Physics.RaycastFromScreen(engine.WidgetCamera, screen, out _);

    /// <summary>Whether the finger of a gesture event was put down before a follower came on (its press is
    /// numbered no later than <paramref name="pressesBefore"/>, the gesture source's count then): a finger
    /// still held from the scene before, which this scene (the menu, or a level) never saw put down.</summary>
    public static bool HeldFromBefore(Engine engine, int fingerIndex, long pressesBefore)
    {
        long press = engine.Gestures.PressOf(fingerIndex);
        return press > 0 && press <= pressesBefore;
    }
}
