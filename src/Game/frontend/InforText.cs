using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Holds a text label that other parts write to (a countdown, a message line).</summary>
public sealed class InforText : Component
{
    public TextLabel? uiText;
}
