using System.Globalization;
using Knockabout.Platform.Audio;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Layout;

/// <summary>
/// Layouts kept as files in the data folder's "layouts" folder: the current layout saved under the next free
/// name, and any saved one loaded back in place of the current one through the same rebuild the game does at
/// start. A file that is not a good layout is refused with one line, and the current layout stays as it is.
/// </summary>
public class LayoutLibrary : Component
{
    public const string FolderName = "layouts";
    public const string Extension = ".layout";

    /// <summary>How many saved layouts the window lists (the newest first).</summary>
    public const int Shown = 5;

    public static LayoutLibrary? Instance;

    /// <summary>The layouts window and the window it was opened from.</summary>
    public SceneObject? window, openedFrom;

    /// <summary>One line telling what the last action did.</summary>
    public Label? status;

    /// <summary>The list's rows, newest layout first; rows without a layout hide.</summary>
    public List<Button> rows = new();

    public SoundSource? click;

    [NotCopied] private readonly List<string> listed = new();

    protected override void Awake() => Instance = this;

    /// <summary>Where the files live, or null when the game keeps no files this run.</summary>
    public string? Folder => Engine.DataDirectory is { Length: > 0 } data ? Path.Combine(data, FolderName) : null;

    /// <summary>The saved layouts' names, newest first.</summary>
    public List<string> SavedNames()
    {
        if (Folder is not { } folder || !Directory.Exists(folder)) return new();
        return new DirectoryInfo(folder).GetFiles("*" + Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Select(f => Path.GetFileNameWithoutExtension(f.Name)).ToList();
    }

    /// <summary>Saves the current layout as a new file; returns its name, or null (with a line in the log) when it could not be written.</summary>
    public string? Export()
    {
        var editor = ObjectPlacement.Instance;
        if (editor is null || Folder is not { } folder) return Report<string?>("Layouts cannot be saved: the game keeps no files this run.", null);
        // The file is written from the saved layout, so it holds exactly what the next start would rebuild.
        editor.SaveObjects();
        string text = LayoutFile.Write(Prefs, editor.objectsToPlace.Length);
        try
        {
            Directory.CreateDirectory(folder);
            int n = 1;
            while (File.Exists(Path.Combine(folder, Name(n) + Extension))) n++;
            File.WriteAllText(Path.Combine(folder, Name(n) + Extension), text);
            return Report("Saved the layout as " + Name(n) + ".", Name(n));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Report<string?>("The layout could not be saved in " + folder + ": " + e.Message, null);
        }
    }

    /// <summary>Loads the saved layout <paramref name="name"/> in place of the current one; false (with a line) when refused.</summary>
    public bool Import(string name)
    {
        var editor = ObjectPlacement.Instance;
        if (editor is null || Folder is not { } folder) return Report("Layouts cannot be loaded: the game keeps no files this run.", false);
        if (playWindow.instance?.playModeText is { ActiveSelf: true })
            return Report("Go back to build mode to load a layout.", false);
        // Only names of files in the folder: a name never reaches outside it.
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            return Report("There is no saved layout called " + name + ".", false);

        string text;
        try
        {
            var info = new FileInfo(Path.Combine(folder, name + Extension));
            if (!info.Exists) return Report("There is no saved layout called " + name + ".", false);
            if (Refused(info, folder) is { } why) return Report("The layout " + name + " was not loaded: " + why + ". The current layout stays.", false);
            if (ReadAtMost(info.FullName, MaxFileBytes) is not { } read)
                return Report("The layout " + name + " was not loaded: the file is far too large to be a layout. The current layout stays.", false);
            text = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Report("The layout " + name + " could not be read: " + e.Message, false);
        }

        if (LayoutFile.Read(text, editor.objectsToPlace.Length, out string problem, out var joints) is not { } entries)
            return Report("The layout " + name + " was not loaded: " + problem + ". The current layout stays.", false);

        editor.Undo.ReplaceLayoutAsOneStep(() =>
        {
            editor.ClearEnviroment();
            LayoutFile.Store(entries, Prefs, editor.objectsToPlace.Length, joints);
            editor.ResetObjects();
        });
        editor.SaveObjects();
        return Report("Loaded " + name + " (" + entries.Count.ToString(CultureInfo.InvariantCulture) + " objects).", true);
    }

    /// <summary>A real layout of the largest size allowed stays well under this.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Why the file is not even opened: a link out of the layouts folder, or something with no size of its own (a
    /// device or a named pipe, which would never end or never answer, reads as empty); null for a plain file.
    /// </summary>
    private static string? Refused(FileInfo info, string folder)
    {
        if (info.LinkTarget is not null)
        {
            if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true } target)
                return "it is a link to nothing";
            if (!string.Equals(Path.GetDirectoryName(target.FullName), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
                return "it is a link to a file outside the " + FolderName + " folder";
            info = target;
        }
        if (info.Length == 0) return "it is empty";
        if (info.Length > MaxFileBytes) return "the file is far too large to be a layout";
        return null;
    }

    /// <summary>The file's text, or null when it holds more than <paramref name="limit"/> bytes (it grew since it was looked at).</summary>
    private static string? ReadAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + read > limit) return null;
            bytes.Write(buffer, 0, read);
        }
        bytes.Position = 0;
        // As File.ReadAllText: UTF-8 unless a byte order mark says otherwise.
        return new StreamReader(bytes, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
    }

    // ------------------------------------------------------------------ the window

    /// <summary>Opens the layouts window over <paramref name="from"/>.</summary>
    public void OnClickLayouts()
    {
        Click();
        openedFrom = FindOpenWindow();
        openedFrom?.SetActive(false);
        window?.SetActive(true);
        if (status is not null) status.Text = Folder is null ? "Layouts are not kept in this run." : "Save this layout, or load a saved one.";
        askingFor = null;
        Refresh();
    }

    public void OnClickSaveLayout()
    {
        Click();
        Export();
        Refresh();
    }

    /// <summary>
    /// Set by the host before the game starts when the last start with the saved layout never got going (it ran out
    /// of memory, or was killed, before its first seconds): the layout is then not rebuilt until the player says.
    /// </summary>
    public static bool OfferSetAside;

    [NotCopied] private bool askingSetAside;

    /// <summary>Opens the window with the offer; false when it cannot be shown (no window, no files this run).</summary>
    public bool OfferToSetAside()
    {
        if (window is null || Folder is null) return false;
        askingSetAside = true;
        openedFrom = null;
        window.SetActive(true);
        if (status is not null)
            status.Text = "The last start with your saved layout did not finish. Set it aside (it is kept as a saved layout) and start with an empty arena, or try it again?";
        Refresh();
        return true;
    }

    /// <summary>The offer taken: the saved layout becomes a layout file, and the arena starts empty.</summary>
    private void SetAside()
    {
        var editor = ObjectPlacement.Instance;
        askingSetAside = false;
        if (editor is null || Folder is not { } folder) return;
        string name = "";
        try
        {
            Directory.CreateDirectory(folder);
            for (int n = 1; name.Length == 0 || File.Exists(Path.Combine(folder, name + Extension)); n++)
                name = "set-aside-" + n.ToString(CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(folder, name + Extension), LayoutFile.Write(Prefs, editor.objectsToPlace.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the file the layout is not set aside: it stays in the store, and this start tries it again.
            Report("The layout could not be set aside in " + folder + " (" + e.Message + "); trying it again.", 0);
            editor.Layout.RestoreStoredLayout();
            return;
        }
        editor.Layout.StartWithoutStoredLayout();
        Report("Your layout is set aside as " + name + "; load it here when you want it back.", 0);
    }

    /// <summary>The two buttons that ask before a load replaces objects placed now.</summary>
    public Button? confirmLoad, cancelLoad;

    /// <summary>The layout waiting for the player's yes, or null.</summary>
    [NotCopied] private string? askingFor;

    /// <summary>Loads the layout listed in row <paramref name="row"/>; with objects placed, asks first.</summary>
    public void OnClickLoadRow(int row)
    {
        Click();
        if (row < 0 || row >= listed.Count) return;
        int placed = ObjectPlacement.Instance?.objectsInEnviroment.Count ?? 0;
        if (placed == 0)
        {
            Import(listed[row]);
            return;
        }
        askingFor = listed[row];
        if (status is not null)
            status.Text = "Loading " + askingFor + " takes away the " + placed.ToString(CultureInfo.InvariantCulture)
                + (placed == 1 ? " object" : " objects") + " placed now (Undo brings them back).";
        Refresh();
    }

    /// <summary>The player's yes: the layout asked about is loaded.</summary>
    public void OnClickConfirmLoad()
    {
        Click();
        if (askingSetAside)
        {
            SetAside();
            Refresh();
            return;
        }
        if (askingFor is not { } name) return;
        askingFor = null;
        Import(name);
        Refresh();
    }

    /// <summary>The player's no: the current layout stays.</summary>
    public void OnClickCancelLoad()
    {
        Click();
        if (askingSetAside)
        {
            askingSetAside = false;
            ObjectPlacement.Instance?.Layout.RestoreStoredLayout();
            window?.SetActive(false);
            return;
        }
        askingFor = null;
        if (status is not null) status.Text = "The current layout stays.";
        Refresh();
    }

    public void OnClickLayoutsBack()
    {
        Click();
        askingFor = null;
        // Leaving the offer unanswered tries the layout again.
        if (askingSetAside)
        {
            askingSetAside = false;
            ObjectPlacement.Instance?.Layout.RestoreStoredLayout();
        }
        window?.SetActive(false);
        openedFrom?.SetActive(true);
    }

    private SceneObject? FindOpenWindow() => MainUi.Instance?.pausePanal is { ActiveSelf: true } pause ? pause : null;

    private void Refresh()
    {
        listed.Clear();
        listed.AddRange(SavedNames().Take(Shown));
        bool asking = askingFor is not null || askingSetAside;
        confirmLoad?.Owner.SetActive(asking);
        cancelLoad?.Owner.SetActive(asking);
        if (confirmLoad is not null && asking) confirmLoad.Text = askingSetAside ? "Set it aside" : "Load " + askingFor;
        if (cancelLoad is not null) cancelLoad.Text = askingSetAside ? "Try it again" : "Keep this layout";
        for (int i = 0; i < rows.Count; i++)
        {
            bool used = !asking && i < listed.Count;
            rows[i].Owner.SetActive(used);
            if (used) rows[i].Text = "Load  " + listed[i];
        }
    }

    private T Report<T>(string line, T result)
    {
        Debug.Log(line);
        if (status is not null) status.Text = line;
        return result;
    }

    private void Click() => click.PlayAtEffectVolume();

    private static string Name(int n) => "layout-" + n.ToString(CultureInfo.InvariantCulture);
}
