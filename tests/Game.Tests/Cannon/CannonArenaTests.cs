using System.Numerics;
using static Knockabout.Game.Tests.Layout.LayoutKit;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Cannon;

/// <summary>A cannon of a saved layout in the whole arena: its stored settings are the ones it fires with.</summary>
public class CannonArenaTests
{
    [Theory]
    [InlineData(0, "initalized Ammo with sphare")]
    [InlineData(1, "initalized Ammo with rag")]
    public void ASavedCannon_AimedAtThePlayer_TurnsTowardThemInPlay_AndFiresAtItsStoredRate(int ammo, string line)
    {
        var store = PreferenceStore.InMemory();
        WriteCounts(store, CatalogueIndex.Count, (CatalogueIndex.Cannon, 1));
        WritePose(store, CatalogueIndex.Cannon, 1, new Vector3(0f, 0f, 6f), Vector3.Zero);
        store.SetFloat(Key(CatalogueIndex.Cannon, "rate", 1), 1.5f);
        store.SetFloat(Key(CatalogueIndex.Cannon, "power", 1), 4000f);
        store.SetInt(Key(CatalogueIndex.Cannon, "ammo", 1), ammo);
        store.SetInt(Key(CatalogueIndex.Cannon, "target", 1), 0);

        using var h = GameHarness.Arena(store);
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        var cannon = h.Get<cannonScript>();
        var turn = cannon.GetComponentInChildren<faceTowardsPlayerScript>()!;
        var player = playerScript.Instance.Owner;
        h.Run(2f);
        Assert.Equal(0f, turn.Owner.EulerAngles.Y);
        Assert.DoesNotContain(line, h.Log);

        h.Tap("playBtn");
        Assert.True(staticVAriables.play);
        // The beat runs from the cannon's own start, so only its spacing is known: a shot every 1.5 s of game time
        // (a ball that knocks the player over slows time, so frames would not tell).
        var shotTimes = new List<double>();
        for (int frame = 0; frame < 280 && shotTimes.Count < 3; frame++)
        {
            int before = h.Log.Count(l => l == line);
            h.Step();
            if (h.Log.Count(l => l == line) > before) shotTimes.Add(h.Engine.Time.Time);
        }
        Assert.Equal(3, shotTimes.Count);
        Assert.All(shotTimes.Zip(shotTimes.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 1.48, 1.52));

        // The player stands behind the cannon: it has swung round to face them.
        float yaw = MathF.Atan2(player.Position.X - turn.Owner.Position.X, player.Position.Z - turn.Owner.Position.Z) * MathUtil.Rad2Deg;
        var toPlayer = MathUtil.FromEuler(0f, yaw, 0f);
        Assert.True(MathUtil.Angle(toPlayer, turn.Owner.Rotation) < 1f, $"base at yaw {turn.Owner.EulerAngles.Y}, the player at yaw {yaw}");
    }
}
