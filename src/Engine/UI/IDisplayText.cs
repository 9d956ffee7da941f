namespace FrontierSiege.Engine.UI;

/// <summary>
/// A component that shows a text to the player (UI labels, input fields, texts in the 3D scene), so that state
/// summaries and tests can list what is on screen.
/// </summary>
public interface IDisplayText
{
    /// <summary>The text as shown, never null.</summary>
    string Text { get; }
}
