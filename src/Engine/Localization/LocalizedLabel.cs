using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Localization;

/// <summary>Shows the text of <see cref="Key"/> from <see cref="Table"/> on the label of its object, following the selected locale.</summary>
public sealed class LocalizedLabel : Component
{
    public string Table = "UI";
    public string Key = "";

    private LocalizationSettings? _settings;

    protected override void OnEnabled()
    {
        _settings = LocalizationSettings.Current;
        _settings.SelectedLocaleChanged.Add(OnLocaleChanged);
        Refresh();
    }

    protected override void OnDisabled() => _settings?.SelectedLocaleChanged.Remove(OnLocaleChanged);

    private void OnLocaleChanged(Locale _) => Refresh();

    public void Refresh()
    {
        if (GetComponent<TextLabel>() is { } label && _settings != null) label.Text = _settings.Get(Table, Key);
    }
}
