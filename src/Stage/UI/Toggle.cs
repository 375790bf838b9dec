using Stage.EventSystems;

namespace Stage.UI;

/// <summary>An on/off control: a click flips <see cref="IsOn"/>, which shows its graphic and tells the listeners.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool m_IsOn;
    private Graphic? m_Graphic;

    public SceneEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            ShowGraphic();
        }
    }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Changes the value without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool inValue) => Set(inValue, false);

    private void Set(bool inValue, bool inNotify)
    {
        if (m_IsOn == inValue)
            return;
        m_IsOn = inValue;
        ShowGraphic();
        if (inNotify)
            OnValueChanged.Invoke(m_IsOn);
    }

    private void ShowGraphic()
    {
        if (m_Graphic != null)
            m_Graphic.Enabled = m_IsOn;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowGraphic();
    }

    public virtual void OnPointerClick(PointerEventData inData)
    {
        if (inData.Button != 0 || !IsActiveAndEnabled || !IsInteractable())
            return;
        IsOn = !IsOn;
    }
}
