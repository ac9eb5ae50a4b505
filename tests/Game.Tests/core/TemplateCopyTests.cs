/*
 * Builds a template with two child menus and two components holding data rows, copies it with
 * Instantiate, and compares the two. References to the template's children must lead to the
 * matching children of the copy, and the rows must be separate objects.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Core;

/// <summary>The game's own data rows inside a copied template point at the copy's objects and belong to the copy.</summary>
public sealed class TemplateCopyTests : IDisposable
{
    readonly GameTestWorld game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void MenuPairsAndSoundRowsOfACopyAreTheCopysOwn()
    {
        var w = game.World;
        var template = w.CreateObject("Menus");
        template.SetActive(false);
        // Creation order sets the child indexes used below: Main is child 0 and Shop child 1.
        var main = w.CreateObject("Main", template.transform);
        var shop = w.CreateObject("Shop", template.transform);
        var back = template.AddComponent<BackButtonHandler>();
        back.MenusCombinations = [new ActivateAndDeactivateMenu { DeactivateMenu = shop, ActivateMenu = main }];
        back.QuitMenu = main;
        var sound = template.AddComponent<SoundController>();
        sound.SingleShotSounds = [new SoundsAndName { name = "Click", volume = 0.3f }];

        var copy = w.Instantiate(template);
        var copyBack = copy.GetComponent<BackButtonHandler>()!;
        var copySound = copy.GetComponent<SoundController>()!;
        var pair = copyBack.MenusCombinations[0];

        Assert.Same(copy.transform.GetChild(1).gameObject, pair.DeactivateMenu);
        Assert.Same(copy.transform.GetChild(0).gameObject, pair.ActivateMenu);
        Assert.Same(copy.transform.GetChild(0).gameObject, copyBack.QuitMenu);
        Assert.NotSame(back.MenusCombinations[0], pair);
        // Changes only the copy's rows; a row shared with the template would show true and 1
        // there.
        pair.isDisable = true;
        copySound.SingleShotSounds[0]!.volume = 1f;
        Assert.False(back.MenusCombinations[0].isDisable);
        Assert.Equal(0.3f, sound.SingleShotSounds[0]!.volume);
        // Pointing the copy at its own objects must not redirect the template.
        Assert.Same(shop, back.MenusCombinations[0].DeactivateMenu);
    }
}
