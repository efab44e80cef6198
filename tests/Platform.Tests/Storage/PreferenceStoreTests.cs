/*
 * Checks the in-memory side of PreferenceStore through its typed setters and getters, and the
 * choice of default data folder. Each store test opens its own store with InMemory and disposes it
 * on leaving, so no state passes between tests. Set and Get turn a Kind into the matching typed
 * call, which lets one theory cover the nine pairs of stored and read type. The folder tests pass
 * their own lookup function to DefaultDirectory instead of changing the process environment.
 */
using Knockabout.Platform.Storage;
namespace Knockabout.Platform.Tests.Storage;

/// <summary>What the game sees in memory: typed values, defaults, keys, the dirty flag.</summary>
public class PreferenceStoreTests
{
    public enum Kind { Int, Float, String }

    /// <summary>
    /// The stored values here are repeated in the expected column of the theory below, so a change
    /// to one needs the same change in the other.
    /// </summary>
    private static void Set(PreferenceStore store, string key, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int: store.SetInt(key, 42); break;
            case Kind.Float: store.SetFloat(key, 0.25f); break;
            default: store.SetString(key, "True"); break;
        }
    }

    // Each read is given a default unlike anything stored, so "got the default" is unmistakable.
    private static object Get(PreferenceStore store, string key, Kind kind) => kind switch
    {
        Kind.Int => store.GetInt(key, -7),
        Kind.Float => store.GetFloat(key, -7.5f),
        _ => store.GetString(key, "fallback"),
    };

    /// <summary>
    /// Where the two kinds differ, the expected value is the default from Get: 42 stored as an int
    /// and read as a float gives -7.5, with no conversion.
    /// </summary>
    [Theory]
    [InlineData(Kind.Int, Kind.Int, 42)]
    [InlineData(Kind.Int, Kind.Float, -7.5f)]
    [InlineData(Kind.Int, Kind.String, "fallback")]
    [InlineData(Kind.Float, Kind.Int, -7)]
    [InlineData(Kind.Float, Kind.Float, 0.25f)]
    [InlineData(Kind.Float, Kind.String, "fallback")]
    [InlineData(Kind.String, Kind.Int, -7)]
    [InlineData(Kind.String, Kind.Float, -7.5f)]
    [InlineData(Kind.String, Kind.String, "True")]
    public void Read_GivesStoredValue_OnlyForTheTypeItWasStoredWith(Kind stored, Kind read, object expected)
    {
        using var store = PreferenceStore.InMemory();
        Set(store, "music", stored);
        Assert.Equal(expected, Get(store, "music", read));
        // A read of the wrong type must leave the entry in place.
        Assert.True(store.HasKey("music"));
    }

    [Fact]
    public void Read_OfMissingKey_GivesZeroZeroOrEmpty_WhenNoDefaultIsGiven()
    {
        using var store = PreferenceStore.InMemory();
        Assert.Equal(0, store.GetInt("played"));
        Assert.Equal(0f, store.GetFloat("sound"));
        Assert.Equal("", store.GetString("0"));
        Assert.Equal(1f, store.GetFloat("sound", 1f));
        // The reads above must not have created the key they asked for.
        Assert.False(store.HasKey("played"));
    }

    [Fact]
    public void Set_WithAnotherType_ReplacesTheValueAndItsType()
    {
        using var store = PreferenceStore.InMemory();
        store.SetFloat("power", 3.5f);
        store.SetInt("power", 4);
        Assert.Equal(4, store.GetInt("power"));
        Assert.Equal(0f, store.GetFloat("power"));
        // The type is not part of the key: the int took the float's place, so one entry is left
        // and the float read falls back to 0.
        Assert.Single(store.Keys);
    }

    [Fact]
    public void DeleteKey_RemovesIt_AndKeysIsACopySafeToDeleteFromWhileWalking()
    {
        using var store = PreferenceStore.InMemory();
        for (int i = 0; i < 5; i++) store.SetInt("prefeb" + i, i);
        store.SetString("played", "yes");

        // Deletes five of the six keys while the loop is still running; a skipped key would show
        // up in the comparison below.
        foreach (string key in store.Keys)
        {
            if (key.StartsWith("prefeb", StringComparison.Ordinal)) store.DeleteKey(key);
        }

        Assert.Equal(["played"], store.Keys);
        Assert.Equal(0, store.GetInt("prefeb3", 0));
        // Has no assertion because the point is that deleting an absent key does not throw.
        store.DeleteKey("never-there");
    }

    [Fact]
    public void IsDirty_FollowsChanges_AndIgnoresWritesOfTheSameValue()
    {
        using var store = PreferenceStore.InMemory();
        Assert.False(store.IsDirty);
        store.SetFloat("sound", 0.5f);
        Assert.True(store.IsDirty);
        // Clears the flag even though this store has no file behind it.
        store.Flush();
        Assert.False(store.IsDirty);

        store.SetFloat("sound", 0.5f); // a settings slider re-writing its value every frame
        Assert.False(store.IsDirty);
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);
        store.DeleteKey("sound");
        Assert.True(store.IsDirty);
        Assert.Null(store.FilePath);
    }

    /// <summary>
    /// An empty variable counts as unset, and a relative XDG path is passed over. The own variable
    /// is used exactly as given, while the other two sources get a Knockabout subfolder.
    /// </summary>
    [Theory]
    [InlineData("/data/own", "/xdg", "/data/own")]
    [InlineData(null, "/home/p/.xdg", "/home/p/.xdg/Knockabout")]
    [InlineData("", "/home/p/.xdg", "/home/p/.xdg/Knockabout")]
    [InlineData(null, null, "/home/p/.local/share/Knockabout")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/Knockabout")]
    public void DefaultDirectory_PrefersOwnVariable_ThenXdg_ThenHome(string? own, string? xdg, string expected)
    {
        string? Env(string name) => name switch
        {
            "KNOCKABOUT_DATA_DIR" => own,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, PreferenceStore.DefaultDirectory(Env, "/home/p"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/home")]
    public void DefaultDirectory_WithNoHome_IsTheNamedTemporaryFolder_NotTheWorkingDirectory(string home)
    {
        string dir = PreferenceStore.DefaultDirectory(_ => null, home);
        Assert.Equal(Path.Combine(Path.GetTempPath(), "Knockabout-" + Environment.UserName), dir);
        // A relative home would otherwise give a folder that moves with the working directory.
        Assert.True(Path.IsPathRooted(dir));
    }
}
