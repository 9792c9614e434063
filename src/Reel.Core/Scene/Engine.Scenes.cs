namespace Reel.Core;

public sealed partial class Engine
{
    private int _requestedScene = -1;
    private readonly List<BackgroundLoad> _backgroundLoads = new();

    /// <summary>The build's ordered scene list; a scene is known by its index in it.</summary>
    public IReadOnlyList<SceneSource> Scenes { get; private set; }

    /// <summary>The index of the current scene; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>The name of the current scene; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene has become current, once its hooks have run.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Replaces the build list (content reload); the current scene stays.</summary>
    public void SetScenes(IReadOnlyList<SceneSource> scenes) => Scenes = scenes;

    /// <summary>
    /// Loads scene <paramref name="index"/> at the start of the next frame. An index outside the list is
    /// rejected with a log line and nothing changes.
    /// </summary>
    public bool LoadScene(int index)
    {
        if (!CheckIndex(index))
        {
            return false;
        }

        _requestedScene = index;
        return true;
    }

    /// <summary>
    /// Starts a background load of scene <paramref name="index"/> that replaces the current one when it
    /// activates; none for an index outside the list.
    /// </summary>
    public BackgroundLoad? LoadSceneInBackground(int index)
    {
        if (!CheckIndex(index))
        {
            return null;
        }

        SceneSource source = Scenes[index];
        var handle = new BackgroundLoad(index, System.Threading.Tasks.Task.Run(source.Prepare));
        _backgroundLoads.Add(handle);
        return handle;
    }

    private bool CheckIndex(int index)
    {
        if (index >= 0 && index < Scenes.Count)
        {
            return true;
        }

        Log.Write("Scene index " + NumberText.Format(index) + " is not in the build's scene list (0 to "
            + NumberText.Format(Scenes.Count - 1) + "); the current scene stays.");
        return false;
    }

    private void ApplySceneChange()
    {
        if (_requestedScene >= 0)
        {
            int index = _requestedScene;
            _requestedScene = -1;
            PreparedScene prepared;
            try
            {
                prepared = Scenes[index].Prepare();
            }
#pragma warning disable CA1031 // A scene that cannot be read is refused; the current one stays.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                ReportError("Scene " + Scenes[index].Name + " could not be read: " + ex.Message);
                return;
            }

            Activate(index, prepared);
            return;
        }

        for (int i = 0; i < _backgroundLoads.Count; i++)
        {
            BackgroundLoad h = _backgroundLoads[i];
            if (!h.AllowSceneActivation)
            {
                continue;
            }

            _backgroundLoads.RemoveAt(i);
            PreparedScene prepared;
            try
            {
                // The frame that may activate waits for the reading to finish, so activation is deterministic.
                prepared = h.Work.GetAwaiter().GetResult();
            }
#pragma warning disable CA1031
            catch (Exception ex)
#pragma warning restore CA1031
            {
                h.Failed = true;
                ReportError("Scene " + Scenes[h.SceneIndex].Name + " could not be read: " + ex.Message);
                return;
            }

            if (Activate(h.SceneIndex, prepared))
            {
                h.IsDone = true;
            }
            else
            {
                h.Failed = true;
            }

            return;
        }
    }

    /// <summary>Makes a prepared scene current: the old scene's nodes go, the new ones come, every component hears of it.</summary>
    private bool Activate(int index, PreparedScene prepared)
    {
        if (!prepared.IsValid)
        {
            foreach (string e in prepared.Errors)
            {
                ReportError(e);
            }

            ReportError("Scene " + Scenes[index].Name + " was refused (" + NumberText.Format(prepared.Errors.Count)
                + " errors); the current scene stays.");
            return false;
        }

        var old = new List<Node>();
        foreach (Node root in _roots)
        {
            if (!root.SurvivesSceneLoads)
            {
                old.Add(root);
            }
        }

        foreach (Node root in old)
        {
            DestroyNow(root);
        }

        ActiveSceneIndex = index;
        ActiveSceneName = Scenes[index].Name;
        try
        {
            Build(() => prepared.Build(this));
        }
#pragma warning disable CA1031 // A build that throws part-way is reported; what was built stays in place.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            ReportError("Scene " + ActiveSceneName + " failed while building: " + ex.Message);
        }

        List<Component> buffer = RentBuffer();
        CollectLive(HookSet.OnSceneLoaded, buffer);
        foreach (Component c in buffer)
        {
            if (c.Live)
            {
                Invoke(c, HookSet.OnSceneLoaded, index: index);
            }
        }

        ReturnBuffer(buffer);
        SceneLoaded?.Invoke(index);
        return true;
    }
}
