/*
 * Checks that a craft made from its template has the parts, sprites and starting states that the
 * craft code relies on, with and without the art library registered. The library has to be
 * registered before Spawn, since that is where the template is loaded and instantiated.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class TemplateTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_craft_template_carries_every_part_the_craft_uses(bool artLibrary)
    {
        using var stage = new CraftStage();
        if (artLibrary) ArtLibrary.Register(stage.World.Resources);
        stage.Spawn();
        var craft = stage.Craft;

        Assert.NotNull(craft.skillObject);
        Assert.NotNull(craft.beamObject);
        Assert.NotNull(craft.ringChanger);
        Assert.NotNull(craft.leftMoustObject);
        Assert.NotNull(craft.rightMoustObject);
        Assert.False(craft.leftMoustObject!.GameObject.ActiveSelf);
        Assert.False(craft.stunBoneworkEffectObject!.ActiveSelf);
        Assert.NotNull(craft.beamObject!.beamParticleInstance);
        Assert.Equal(50, craft.ringChanger!.ringObjPoolList.Count);
        Assert.NotNull(craft.leftshotTextParent);
        // The shot counter stands at the scene root, so it does not inherit the craft's movement
        // or lean.
        Assert.Null(craft.leftshotTextParent!.Parent);
        Assert.Equal("25", craft.leftshottext!.Text);
        Assert.DoesNotContain(stage.Game.Log.Entries, e => e.Level == LogLevel.Error);

        var skeleton = craft.skeleton!;
        Assert.Contains("skin01", skeleton.SkinNames);
        Assert.Contains("skin02", skeleton.SkinNames);
        // Stunning swaps the skin, so both skins need sprites for the body and the two helper
        // lights, and a swap must leave the lights dark.
        foreach (var skin in new[] { "skin01", "skin02" })
        {
            skeleton.SetSkin(skin);
            foreach (var slot in new[] { "light_L", "light_R" })
            {
                Assert.NotNull(craft.GetAttachment(slot, "skin")?.Sprite);
                Assert.Equal(0f, skeleton.FindSlot(slot)!.Color.A);
            }
            Assert.NotNull(skeleton.GetAttachment(skeleton.FindSlot("body")!)?.Sprite);
        }
    }
}
