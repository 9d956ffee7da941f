using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Match;

/// <summary>
/// The heads-up key hints: shown while the on-screen controls are hidden (a desktop player's keys), hidden once
/// they show. The text names the keys the player has chosen, and is rebuilt only when they change.
/// </summary>
public sealed class KeyHints : Component
{
    /// <summary>The plate that carries the hints.</summary>
    public SceneObject? hints;

    public Label? text;

    private readonly Key[] shown = new Key[8];
    private TouchInput? touch;

    protected override void OnFirstRun() => touch = TouchInput.Of(World);

    protected override void OnFrame()
    {
        if (touch is null || hints is null)
        {
            return;
        }

        bool show = !touch.ControlsShown;
        if (hints.ActiveSelf != show)
        {
            hints.SetActive(show);
        }

        if (show && text is not null && Changed(touch.Bindings))
        {
            text.Text =
                $"MOVE  {shown[0]} {shown[1]} {shown[2]} {shown[3]}\n" +
                "AIM + FIRE  hold left mouse\n" +
                $"WEAPON  {shown[4]}     GRENADE  {shown[5]}\n" +
                $"RELOAD  {shown[6]}     ZOOM  {shown[7]} / right mouse\n" +
                "CAMERA  mouse wheel     PAUSE  Esc";
        }
    }

    private bool Changed(ControlBindings b)
    {
        bool changed = false;
        Check(0, b.MoveUp, ref changed);
        Check(1, b.MoveLeft, ref changed);
        Check(2, b.MoveDown, ref changed);
        Check(3, b.MoveRight, ref changed);
        Check(4, b.Action1.Keys, ref changed);
        Check(5, b.Action2.Keys, ref changed);
        Check(6, b.Action3.Keys, ref changed);
        Check(7, b.Action4.Keys, ref changed);
        return changed;
    }

    private void Check(int slot, List<Key> keys, ref bool changed)
    {
        var key = keys.Count > 0 ? keys[0] : Key.None;
        if (shown[slot] != key || text!.Text.Length == 0)
        {
            shown[slot] = key;
            changed = true;
        }
    }
}
