using System.Numerics;
using Spindown.Game.Autopilot;
using Xunit;

namespace Spindown.Tests.Autopilot;

public class ForecastTests
{
    /// <summary>What the forecast says a piece will be after half a second is where it is after half a second of play.</summary>
    [Theory]
    [InlineData(Piece.OuterBlades)] // turned by a constant spin
    [InlineData(Piece.SwingBar)]    // moved by its animator's clip
    [InlineData(Piece.WirlyArm)]
    public void The_forecast_of_a_moving_piece_comes_true(Piece piece)
    {
        var w = new PilotWorld();
        w.Layouts.Add(new() { (Piece.Gem, -3) });
        w.Layouts.Add(new() { (piece, -10f) });
        w.Load();
        w.Run.Prefs.SetInt("Current Level", 1);
        w.Rt.LoadSceneNow(0);
        for (int f = 0; f < 20; f++) w.Run.Frame(); // before the first touch nothing but the obstacles moves
        var forecast = new ObstacleForecast();
        forecast.Collect(w.M.CurrentLevelScript.GameObject);
        Assert.NotEmpty(forecast.Parts);
        forecast.Predict(-100, 100, 100, samples: 11, step: 0.05f);
        var predicted = forecast.At(10).ToArray();
        var now = forecast.At(0).ToArray();
        for (int f = 0; f < 30; f++) w.Run.Frame();
        forecast.Predict(-100, 100, 100, samples: 1, step: 0.05f);
        var actual = forecast.At(0).ToArray();
        Assert.Equal(actual.Length, predicted.Length);
        Assert.Contains(Enumerable.Range(0, now.Length), i => Vector3.Distance(now[i].Centre, actual[i].Centre) > 0.5f); // it did move
        for (int i = 0; i < actual.Length; i++)
            Assert.True(Vector3.Distance(actual[i].Centre, predicted[i].Centre) < 0.02f, $"piece {i}: foreseen at {predicted[i].Centre}, came to {actual[i].Centre}");
    }
}
