namespace Framework;

/// <summary>
/// A battle character's values for the HUD, which the scripts fill during a battle and expose through a
/// view model. What each value means lies in the scripts; the HUD widgets only follow them.
/// </summary>
public sealed class CharacterTotalData
{
    public DefaultableBindableProperty<float> WaterTank = new(0f, 0f);
    public DefaultableBindableProperty<float> WaterTankBackup = new(0f, 0f);
    public BindableProperty<float> Xuli = new(0f);
    public BindableProperty<bool> XuliAvailable = new(false);
    public BindableProperty<bool> SwitchSprite = new(false);
    public DefaultableBindableProperty<float> Health = new(0f, 0f);
    public DefaultableBindableProperty<float> Shield = new(0f, 0f);
    public BindableProperty<bool> CanSwitchWeapon = new(false);
    public BindableProperty<bool> ShowShoot = new(true);
    public BindableProperty<bool> ShowPump = new(true);
    public BindableProperty<float> PumpProcess = new(0f);
    public BindableProperty<bool> ShowDodge = new(true);
    public BindableProperty<bool> ShowWeaponSkill = new(true);
    public BindableProperty<bool> ShowDressSkill = new(true);
    public BindableProperty<int> WeaponType1 = new(0);
    public BindableProperty<int> WeaponType2 = new(0);
    public BindableProperty<float> SwitchCd = new(0f);
    public BindableProperty<float> SkillCd = new(0f);
    public DefaultableBindableProperty<int> SkillCount = new(0, 0);
    public BindableProperty<float> SupplyCd = new(0f);
    public DefaultableBindableProperty<int> SupplyCount = new(0, 0);
    public BindableProperty<string> Name = new();
    public BindableProperty<bool> ShowJudgment = new(true);
    public BindableProperty<bool> ShowCounter = new(true);
    public BindableProperty<bool> ShowSuperCounter = new(true);
}
