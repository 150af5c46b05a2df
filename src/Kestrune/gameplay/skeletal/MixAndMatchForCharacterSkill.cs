using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>A character's fixed skill-art skin: one visor sprite set in the template.</summary>
public sealed class MixAndMatchForCharacterSkill : MixAndMatchSkin
{
    public Sprite? visorSprite;
    public string visorSlot = "";
    public string visorKey = "ui_squad_belief_cg_1_001";

    protected override IEnumerable<(Sprite? Sprite, string Slot, string Key)> Parts() => [(visorSprite, visorSlot, visorKey)];
}
