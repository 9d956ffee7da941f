using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// The options panel's rows: steps a stepped option up or down, or waits for the next key for a rebindable
/// control, writes the choice to the settings store and puts its group into effect at once. A key that two
/// controls share shows in the warning colour on both rows; Escape cancels waiting for a key.
/// </summary>
public sealed class OptionsPanel : Component
{
    public const string WaitingText = "PRESS A KEY";

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>The value labels of <see cref="GameOptions.All"/>, in its order.</summary>
    public List<Label> values = [];

    /// <summary>The key labels of <see cref="GameOptions.Keys"/>, in its order.</summary>
    public List<Label> keys = [];

    /// <summary>The control waiting for a key, or -1.</summary>
    public int listening = -1;

    public void Next(int option) => Step(option, 1);

    public void Previous(int option) => Step(option, -1);

    /// <summary>Waits for the next key for control <paramref name="control"/>.</summary>
    public void Listen(int control)
    {
        listening = control >= 0 && control < GameOptions.Keys.Length ? control : -1;
        Refresh();
    }

    public void ResetKeys()
    {
        GameOptions.ResetKeys(Store);
        listening = -1;
        GameOptions.Apply(World, OptionGroup.Controls);
        Refresh();
    }

    /// <summary>Shows the stored choices.</summary>
    public void Refresh()
    {
        for (int i = 0; i < values.Count && i < GameOptions.All.Length; i++)
        {
            var option = GameOptions.All[i];
            values[i].Text = option.Labels[option.IndexIn(Store)];
        }

        for (int i = 0; i < keys.Count && i < GameOptions.Keys.Length; i++)
        {
            var option = GameOptions.Keys[i];
            bool conflict = GameOptions.Conflicts(Store, option) > 0;
            keys[i].Text = i == listening ? WaitingText : conflict ? GameOptions.BoundKey(Store, option) + "  (TWICE)" : GameOptions.BoundKey(Store, option).ToString();
            keys[i].Color = i == listening ? Palette.Accent : conflict ? Palette.Negative : Palette.Text;
        }
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled() => listening = -1;

    protected override void OnFrame()
    {
        if (listening < 0)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            listening = -1;
            Refresh();
            return;
        }

        foreach (var key in AllKeys)
        {
            if (key is not Key.None and not Key.Escape and not Key.F1 and not Key.F11 and not Key.F12 && Input.GetKeyDown(key))
            {
                Store.SetString(GameOptions.Keys[listening].Key, key.ToString());
                listening = -1;
                GameOptions.Apply(World, OptionGroup.Controls);
                Refresh();
                return;
            }
        }
    }

    private void Step(int option, int by)
    {
        if (option < 0 || option >= GameOptions.All.Length)
        {
            return;
        }

        var setting = GameOptions.All[option];
        int index = Math.Clamp(setting.IndexIn(Store) + by, 0, setting.Values.Length - 1);
        Store.SetString(setting.Key, setting.Values[index]);
        GameOptions.Apply(World, setting.Group);
        Refresh();
    }
}
