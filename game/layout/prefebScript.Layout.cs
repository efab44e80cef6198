using Knockabout.Platform;

namespace Knockabout.Game;

// Writing a placed object's record into the saved layout.
public partial class prefebScript
{
    /// <summary>
    /// Writes this object's record as ordinal <paramref name="count"/> of its catalogue entry: the placed pose (not the
    /// live one, which play may have moved), then the properties of its kind, flags as "True" or "False".
    /// </summary>
    public void SaveInPrefeb(int count)
    {
        var store = Prefs;
        int j = prefebIndex, n = count;
        store.SetFloat(LayoutRecord.Key(j, LayoutRecord.PositionInX, n), position.X);
        store.SetFloat(LayoutRecord.Key(j, LayoutRecord.PositionInY, n), position.Y);
        store.SetFloat(LayoutRecord.Key(j, LayoutRecord.PositionInZ, n), position.Z);
        store.SetFloat(LayoutRecord.Key(j, LayoutRecord.RotationInX, n), rotation.X);
        store.SetFloat(LayoutRecord.Key(j, LayoutRecord.RotationInY, n), rotation.Y);
        store.SetFloat(LayoutRecord.Key(j, LayoutRecord.RotationInZ, n), rotation.Z);

        void Flag(string field, bool value) => store.SetString(LayoutRecord.Key(j, field, n), LayoutRecord.Flag(value));

        switch (LayoutRecord.KindOf(Owner, out _))
        {
            case settingUpKinematicScript prop:
                Flag(LayoutRecord.Touchable, prop.isTouchable);
                Flag(LayoutRecord.ApplyPhysic, prop.applyPhysic);
                break;
            case exploderScript barrel:
                Flag(LayoutRecord.ApplyPhysic, barrel.applyPhysic);
                break;
            case mechinacalDoorScript door:
                Flag(LayoutRecord.Touchable, door.isTouchable);
                break;
            case mechinacalWallscript wall:
                Flag(LayoutRecord.Touchable, wall.isTouchable);
                Flag(LayoutRecord.ApplyPhysic, wall.applyPhysic);
                break;
            case smashObjects smash:
                Flag(LayoutRecord.Touchable, smash.isTouchable);
                Flag(LayoutRecord.Breakable, smash.isBreakable);
                break;
            case cannonScript cannon:
                store.SetFloat(LayoutRecord.Key(j, LayoutRecord.Rate, n), cannon.Rate);
                store.SetInt(LayoutRecord.Key(j, LayoutRecord.Target, n), cannon.target);
                store.SetInt(LayoutRecord.Key(j, LayoutRecord.Ammo, n), cannon.ammo);
                store.SetFloat(LayoutRecord.Key(j, LayoutRecord.Power, n), cannon.power);
                break;
        }
    }
}
