using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Flow;

/// <summary>
/// The two volume sources told apart: the stored "sound" at 0.3 and the live sound slider at 0.8 (moved without
/// storing). Clicks and the editor's sounds read the store; the revive chime and the player's movement read the slider.
/// </summary>
public class VolumeSourceTests
{
    private const float Stored = 0.3f, Live = 0.8f;

    private static GameHarness IntoTheGame()
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat("sound", Stored);
        var h = GameHarness.Arena(store);
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        MainUi.Instance.sound.SetValueWithoutNotify(Live);
        Assert.Equal(Stored, h.Store.GetFloat("sound"));
        return h;
    }

    private static IEnumerable<float> VolumesOf(GameHarness h, string source) => h.Plays.Where(p => p.Source == source).Select(p => p.Volume);

    [Fact]
    public void ClicksAndTheEditorsSounds_ReadTheStore_AtEveryPlay()
    {
        using var h = IntoTheGame();
        h.Tap("buildBtn");              // the mode switch's click
        h.Tap("catalogueBackBtn");      // the editor's click
        var editor = ObjectPlacement.Instance!;
        editor.PickObject(CatalogueIndex.Crate);
        h.Step(2);
        var crate = editor.currentPickUpObject!;
        h.Tap("DropBtn");               // the drop sound
        h.Tap("DeleteBtn");             // the editor's click
        h.Camera().LookAt(crate.Position + new Vector3(0, 0.3f, 0));
        h.Step();
        h.Tap("UiPickBtn");             // the take-back sound

        foreach (var source in new[] { "click", "dropSound", "pickSound" })
        {
            var volumes = VolumesOf(h, source).ToList();
            Assert.True(volumes.Count > 0, source + " never played");
            Assert.All(volumes, v => Assert.Equal(Stored, v));
        }
        Assert.All(VolumesOf(h, "uiClick"), v => Assert.Equal(Stored, v));
        Assert.NotEmpty(VolumesOf(h, "uiClick"));
    }

    [Fact]
    public void TheReviveChimeAndThePlayersMovement_ReadTheLiveSlider()
    {
        using var h = IntoTheGame();
        h.Tap("positionBtn");
        Assert.Equal(Live, Assert.Single(VolumesOf(h, "reviveSound")));

        var player = playerScript.Instance;
        h.Engine.Input.Move = new Vector2(0, 1);
        h.Run(1.5f);
        // The footsteps fade in up to the slider, never to the stored value.
        Assert.True(player.walkSound.Enabled, "the footsteps should sound while walking");
        Assert.InRange(player.walkSound.Volume, Live - 0.001f, Live + 0.02f);
        h.Engine.Input.Move = Vector2.Zero;

        h.Engine.Input.JumpPressed = true;
        h.Step();
        h.Run(1.5f);
        Assert.Equal(Live, Assert.Single(VolumesOf(h, "jumpSound")));
        Assert.Equal(Live, VolumesOf(h, "land").Last());
    }
}

internal static class ArenaHarnessExtensions
{
    /// <summary>The editor's camera: its position and forward direction give the editor ray.</summary>
    public static SceneObject Camera(this GameHarness h) => ObjectPlacement.Instance!.camera!;
}
