using System.Reflection;

namespace Framework;

/// <summary>
/// The battle HUD's view model: one <see cref="CharacterTotalData"/> whose values the HUD reads under
/// "Player.&lt;field&gt;" (a defaultable value by its current one, so "Player.Health" is the health now).
/// Scripts register it with <see cref="Register"/> before the HUD opens and then fill <see cref="Character"/>.
/// </summary>
public sealed class BattleHudViewModel : ViewModel
{
    public CharacterTotalData Character { get; } = new();

    /// <summary>Registers a fresh model as "BattleHud", replacing an earlier one, and returns it.</summary>
    public static BattleHudViewModel Register()
    {
        Register<BattleHudViewModel>();
        return (BattleHudViewModel)GetViewModel("BattleHud");
    }

    protected override void OnCreate()
    {
    }

    protected override void OnTree()
    {
        var player = Tree["Player"];
        foreach (var field in typeof(CharacterTotalData).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var value = field.GetValue(Character);
            // A defaultable value shows its current value; its default stays with the scripts.
            player[field.Name].Value = value?.GetType().GetProperty("Current")?.GetValue(value) ?? value;
        }
    }
}
