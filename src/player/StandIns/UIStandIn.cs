#if UI_STANDIN
// A minimal stand-in for the engine's retained UI, compiled only while src/platform/UI does not exist:
// just the controls the pause menu wires up, so its logic builds and can be tested headless.
namespace Platform.UI;

public sealed class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    public float value;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set { float v = Math.Clamp(value, minValue, maxValue); if (v == this.value) return; this.value = v; ValueChanged?.Invoke(v); }
    }

    public void SetValueWithoutNotify(float v) => value = Math.Clamp(v, minValue, maxValue);
}

public sealed class Toggle : Component
{
    public bool isOn;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set { if (value == isOn) return; isOn = value; ValueChanged?.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool v) => isOn = v;
}

public sealed class EventSystem : Component;

public sealed class PointerInputModule : Component;
#endif
