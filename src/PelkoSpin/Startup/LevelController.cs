using System.Collections;
using System.Globalization;
using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.Startup;

/// <summary>Loads a stage asynchronously; while a load runs, its progress is written on the progress label.</summary>
public sealed class LevelController : Component
{
    private SceneLoadOperation? operation;
    private ILog log = null!;
    private float progress;
    private string progressText = string.Empty;

    /// <summary>Where the progress of a running load is shown, if anywhere (authored).</summary>
    public Text? ProgressLabel { get; set; }

    /// <summary>From 0 to 1 while a load runs.</summary>
    public float Progress => progress;

    /// <summary>The progress as a percentage ("45%").</summary>
    public string ProgressText => progressText;

    public bool IsLoading => operation is { IsDone: false };

    protected override void Awake() => log = Require<ILog>();

    /// <summary>Starts loading <paramref name="scene"/>; a press while a load runs is ignored.</summary>
    public void Load(Stage scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (IsLoading)
        {
            return;
        }

        StartCoroutine(LoadAsynchronously(scene));
    }

    private IEnumerator LoadAsynchronously(Stage scene)
    {
        operation = StartLoad(scene);
        if (operation is null)
        {
            yield break;
        }

        if (ProgressLabel is { } label)
        {
            label.GameObject.SetActive(true);
        }

        while (!operation.IsDone)
        {
            var next = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            if (next != progress || progressText.Length == 0)
            {
                progress = next;
                progressText = (progress * 100f).ToString(CultureInfo.InvariantCulture) + "%";
                if (ProgressLabel is { } shown)
                {
                    shown.Content = "Loading " + progressText;
                }
            }

            yield return null;
        }

        if (operation.Error is { } error)
        {
            log.Error("Loading " + scene + " failed: " + error.Message);
        }
    }

    private SceneLoadOperation? StartLoad(Stage scene)
    {
        try
        {
            return Game.Scenes.LoadSceneAsync(scene.LoadText);
        }
        catch (ArgumentException exception)
        {
            log.Error("Cannot load " + scene + ": " + exception.Message);
            return null;
        }
    }
}
