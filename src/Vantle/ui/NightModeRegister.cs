using R3;
using Vantle.Engine;

/// <summary>Shows one set of scene objects in day mode and another in night mode.</summary>
public sealed class NightModeRegister : Component
{
    /// <summary>Shown in day mode, hidden in night mode.</summary>
    public List<SceneObject> DayMode { get; set; } = new();

    /// <summary>Shown in night mode, hidden in day mode.</summary>
    public List<SceneObject> NightMode { get; set; } = new();

    protected internal override void Start() =>
        NightModeController.Instance?.IsNightModeOn.Subscribe(OnNightModeChanged).AddTo(Disposables);

    /// <summary>Applies one value to both lists, the night list last (an object in both follows it).</summary>
    public void OnNightModeChanged(bool isNightMode)
    {
        for (var i = 0; i < DayMode.Count; i++)
        {
            DayMode[i].SetActive(!isNightMode);
        }

        for (var i = 0; i < NightMode.Count; i++)
        {
            NightMode[i].SetActive(isNightMode);
        }
    }
}
