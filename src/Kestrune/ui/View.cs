using Kestrune.Platform.Async;

namespace Framework;

/// <summary>
/// A screen or a part of one. Its life cycle comes from the logic interfaces (initialise at awake,
/// start, each logic frame, destroy); it keeps named button callbacks that click names reach with
/// their arguments, shows and hides itself through its <see cref="UIWindow"/>, and reads its view
/// model's values by path. Every view has the buttons "Appear", "Disappear" and "Switch".
/// </summary>
public partial class View : UIGameLogic, ILogicInitialize, ILogicStart, ILogicUpdate, ILogicDestroy
{
    private readonly Dictionary<string, ButtonCallback> _buttonClickCallbacks = new(StringComparer.Ordinal);
    private IViewModel? _viewModel;
    private UIWindow? _window;
    private bool _initialized;

    [Kestrune.Platform.Content.Serialization.SerializeField]
    private string _viewModelName = "";

    /// <summary>A template flag for scripts; the framework itself does not read it.</summary>
    public bool AppearOnAwake;

    public bool Initialized => _initialized;

    /// <summary>The view model's name without the suffix "ViewModel".</summary>
    public string ViewModelName
    {
        get => _viewModelName;
        set => _viewModelName = value ?? "";
    }

    private IViewModel ViewModel => _viewModel ??= Framework.ViewModel.GetViewModel(_viewModelName);

    public virtual void OnLogicInitialize()
    {
        if (_initialized) return;
        _initialized = true;
        _window = SceneObject.GetComponent<UIWindow>() ?? SceneObject.AddComponent<UIWindow>();
        OnInitialize();
        OnButtonRegister();
    }

    public virtual void OnLogicStart() => OnEventRegister();

    public virtual void OnLogicUpdate() => OnUpdateDraw();

    public virtual void OnLogicDestroy() => OnEventUnregister();

    public virtual void Active()
    {
    }

    public virtual void Deactive()
    {
    }

    public Task Appear() => _window is null ? NotInitialized() : _window.Appear(true);

    public Task Disappear() => _window is null ? NotInitialized() : _window.Disappear(true);

    public Task Switch() => _window is null ? NotInitialized() : _window.Switch(true);

    /// <summary>
    /// Calls the callback registered under the click name, with its arguments. An unknown name does
    /// nothing; a callback given fewer arguments than it takes is an error and nothing is called.
    /// </summary>
    public void OnButtonClick(string buttonName)
    {
        if (string.IsNullOrEmpty(buttonName)) return;
        var click = ClickName.Parse(buttonName);
        if (!_buttonClickCallbacks.TryGetValue(click.Name, out var callback)) return;
        var given = click.Arguments?.Length ?? 0;
        if (given < callback.ArgsCount)
            throw new ArgumentException($"The button \"{click.Name}\" takes {callback.ArgsCount} argument(s); \"{buttonName}\" gives {given}.", nameof(buttonName));
        switch (callback.ArgsCount)
        {
            case 2:
                callback.Callback2!(click.Arguments![0], click.Arguments[1]);
                break;
            case 1:
                callback.Callback1!(click.Arguments![0]);
                break;
            default:
                callback.Callback!();
                break;
        }
    }

    public BindableProperty<T>? GetProperty<T>(string argument) => ViewModel.GetProperty<T>(argument);

    public BindableList<T>? GetList<T>(string argument) => ViewModel.GetList<T>(argument);

    protected virtual void OnInitialize()
    {
    }

    protected virtual void OnUpdateDraw()
    {
    }

    protected virtual void OnEventRegister()
    {
    }

    protected virtual void OnEventUnregister()
    {
    }

    protected virtual void OnButtonRegister()
    {
        RegisterButton("Appear", () => Appear().Forget());
        RegisterButton("Disappear", () => Disappear().Forget());
        RegisterButton("Switch", () => Switch().Forget());
    }

    /// <summary>A name already registered is a duplicate-key error.</summary>
    protected void RegisterButton(string name, Action callback) => _buttonClickCallbacks.Add(name, new ButtonCallback(callback));

    protected void RegisterButton(string name, Action<string> callback) => _buttonClickCallbacks.Add(name, new ButtonCallback(callback));

    protected void RegisterButton(string name, Action<string, string> callback) => _buttonClickCallbacks.Add(name, new ButtonCallback(callback));

    private Task NotInitialized() => Task.FromException(new InvalidOperationException($"The view {SceneObject.Name} is not initialised yet."));
}
