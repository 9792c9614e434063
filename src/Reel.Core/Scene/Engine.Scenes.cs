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
        _requestedReading = StartReading(index);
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

        var handle = new BackgroundLoad(index, StartReading(index).Work, _sceneGeneration);
        _backgroundLoads.Add(handle);
        return handle;
    }

    /// <summary>Background loads started and not yet activated, dropped or failed.</summary>
    public int PendingBackgroundLoads => _backgroundLoads.Count;

    // Counts scene activations, so a background load knows which scene started it.
    private int _sceneGeneration;

    /// <summary>
    /// Drops the held background loads that the scene just replaced had started: nothing can allow them any more
    /// that should, and each holds a whole prepared scene.
    /// </summary>
    private void DropReplacedLoads()
    {
        for (int i = _backgroundLoads.Count - 1; i >= 0; i--)
        {
            BackgroundLoad h = _backgroundLoads[i];
            if (h.Generation < _sceneGeneration && !h.AllowSceneActivation)
            {
                _backgroundLoads.RemoveAt(i);
                h.Drop();
            }
        }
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
            Reading reading = _requestedReading ?? StartReading(index);
            _requestedReading = null;
            PreparedScene prepared;
            try
            {
                prepared = Finish(reading);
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

    /// <summary>
    /// Makes a prepared scene current. The new scene is built first, in a batch whose hooks are held back, with
    /// the old scene's topmost nodes set aside so that the build sees only surviving nodes and its own; a build
    /// that throws is reported, what it made is removed without a hook having run, and the old scene is put
    /// back, still running as it was. Otherwise the old scene's nodes are destroyed, then the new nodes wake
    /// (creation and enable hooks), then every component hears of the load.
    /// </summary>
    private bool Activate(int index, PreparedScene prepared)
    {
        if (!prepared.IsValid)
        {
            foreach (string e in prepared.Errors)
            {
                ReportError(e);
            }

            ReportError("Scene " + Scenes[index].Name + " was refused (" + NumberText.Count(prepared.Errors.Count, "error")
                + "); the current scene stays.");
            return false;
        }

        var rootsBefore = new List<Node>(_roots);
        var old = new List<Node>();
        foreach (Node root in rootsBefore)
        {
            if (!root.SurvivesSceneLoads)
            {
                old.Add(root);
                _roots.Remove(root);
            }
        }

        int indexBefore = ActiveSceneIndex;
        string nameBefore = ActiveSceneName;
        ActiveSceneIndex = index;
        ActiveSceneName = Scenes[index].Name;
        bool outermost = _buildDepth == 0;
        if (outermost)
        {
            Templates.BeginBatch();
        }

        _buildDepth++;
        try
        {
            prepared.Build(this);
        }
#pragma warning disable CA1031 // A build that throws part-way is reported and undone; the old scene goes on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _buildDepth--;
            ActiveSceneIndex = indexBefore;
            ActiveSceneName = nameBefore;
            UndoBuild(rootsBefore, outermost);
            ReportError("Scene " + Scenes[index].Name + " failed while building: " + ex.Message + "; the current scene stays.");
            return false;
        }

        _buildDepth--;
        if (outermost)
        {
            Templates.EndBatch(keep: true);
        }

        foreach (Node root in old)
        {
            DestroyNow(root);
        }

        _sceneGeneration++;
        DropReplacedLoads();
        ReadAhead(index);
        WakeBuilt();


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

    /// <summary>
    /// Removes what a failed build made (no hook of it has run), forgets the templates it registered and puts the
    /// topmost nodes back as they were.
    /// </summary>
    private void UndoBuild(List<Node> rootsBefore, bool outermost)
    {
        UndoBatch();
        if (outermost)
        {
            Templates.EndBatch(keep: false);
        }

        _roots.Clear();
        _roots.AddRange(rootsBefore);
    }
}
