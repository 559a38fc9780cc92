using System.Runtime.CompilerServices;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Tests.Frontend;

/// <summary>A canvas of a test's engine to put interface elements on, made the first time it is asked for.</summary>
internal static class InterfaceCanvas
{
    private static readonly ConditionalWeakTable<HeadlessGame, Canvas> Canvases = [];

    extension(HeadlessGame game)
    {
        public Canvas Canvas => Canvases.GetValue(game, static _ => UIFactory.Canvas());

        public UIRect Element(string name) => UIFactory.Element(game.Canvas, name);
    }
}
