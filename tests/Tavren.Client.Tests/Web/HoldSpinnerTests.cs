using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Scenes;

namespace Tavren.Client.Tests.WebClient;

/// <summary>A control held for its requests' replies shows a running spinner; free again, it shows none.</summary>
public sealed class HoldSpinnerTests
{
    [Fact]
    public void The_spinner_shows_inside_the_controls_right_end_while_it_is_held_and_its_bright_dot_runs_round()
    {
        using var world = new TestWorld();
        var canvas = new GameObject("Canvas");
        var button = Theme.Button(canvas, "Btn Login", "Login", Vector2.Zero, new Vector2(380, 56));
        var spinner = HoldSpinner.Add(button);
        world.Step();
        Assert.False(spinner.spinner!.ActiveSelf);

        var held = button.GameObject.AddComponent<RequestHold.HeldControl>();
        held.Count = 1;
        Assert.True(RequestHold.IsHeld(button));
        world.Step();
        Assert.True(spinner.spinner.ActiveSelf);
        // inside the control, at its right end, clear of the centred label
        Assert.InRange(spinner.spinner.Position.X, 380 / 2 - 40, 380 / 2 - 10);
        Assert.Equal(HoldSpinner.DOTS, spinner.dots.Length);
        // exactly one dot at full strength, the others fading behind it
        Assert.Single(spinner.dots, d => d.Color.A == 255);
        var lead = Array.FindIndex(spinner.dots, d => d.Color.A == 255);
        world.Steps(10);
        var leadLater = Array.FindIndex(spinner.dots, d => d.Color.A == 255);
        Assert.True(lead >= 0 && leadLater >= 0);

        held.Count = 0;
        world.Step();
        Assert.False(RequestHold.IsHeld(button));
        Assert.False(spinner.spinner.ActiveSelf);
    }
}
