using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>The player's fixed weapon skin: four weapons and their clips, each a sprite set in the template.</summary>
public sealed class MixAndMatchForPlayer : MixAndMatchSkin
{
    public Sprite? pistolSprite;
    public string pistolSlot = "";
    public string pistolKey = "Pistol";
    public Sprite? pistolCilpSprite;
    public string pistolCilpSlot = "";
    public string pistolCilpKey = "PistolClip1";
    public Sprite? rifleSprite;
    public string rifleSlot = "";
    public string rifleKey = "Rifle";
    public Sprite? rifleCilpSprite;
    public string rifleCilpSlot = "";
    public string rifleCilpKey = "RifleClip1";
    public Sprite? shotGunSprite;
    public string shotGunSlot = "";
    public string shotGunKey = "ShotGun";
    public Sprite? shotGunCilpSprite;
    public string shotGunCilpSlot = "";
    public string shotGunCilpKey = "ShotGunClip1";
    public Sprite? sniperSprite;
    public string sniperSlot = "";
    public string sniperKey = "Sniper";
    public Sprite? sniperCilpSprite;
    public string sniperCilpSlot = "";
    public string sniperCilpKey = "SniperClip1";

    protected override IEnumerable<(Sprite? Sprite, string Slot, string Key)> Parts() =>
    [
        (pistolSprite, pistolSlot, pistolKey),
        (pistolCilpSprite, pistolCilpSlot, pistolCilpKey),
        (rifleSprite, rifleSlot, rifleKey),
        (rifleCilpSprite, rifleCilpSlot, rifleCilpKey),
        (shotGunSprite, shotGunSlot, shotGunKey),
        (shotGunCilpSprite, shotGunCilpSlot, shotGunCilpKey),
        (sniperSprite, sniperSlot, sniperKey),
        (sniperCilpSprite, sniperCilpSlot, sniperCilpKey),
    ];
}
