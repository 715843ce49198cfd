using System.Numerics;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Game.Bike;
using SirenRider.Game.Level;
using SirenRider.Game.World;
using LevelGame = SirenRider.Game.Level.Game;

namespace SirenRider.Game.Tests.Level;

public sealed class RealLevelTests
{
    private static LevelParts Load(int level)
    {
        LevelFixture.FreshLevelState(level, allowLvls: level);
        SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
        SceneManager.LoadScene(2);
        return LevelScene.Last!;
    }

    [Fact]
    public void The_real_level_starts_with_300_cars_every_start_point_and_path_and_plays_ten_seconds_cleanly()
    {
        var host = new HeadlessHost(resetEngine: false);
        using var rec = Log.Record();
        var parts = Load(1);
        host.Frame();
        Assert.True(TrafficLaneManager.Instance!.TotalAIVehicles >= LevelGame.TrafficTarget);
        for (var n = 1; n <= LevelGame.LevelCount; n++)
        {
            Assert.NotNull(parts.City.Positions.Find("Position " + n));
        }
        Assert.NotNull(parts.City.Positions.Find("Position Extra"));
        Assert.True(parts.City.PathsThief.ChildCount >= LevelGame.LevelCount);
        Assert.True(parts.City.CarsChief.ChildCount >= 4);
        Assert.Equal(6, parts.Vehicles.bikeContols.Count);
        Assert.NotNull(parts.Vehicles.extrabike);

        InputManager.Instance!.Acceleration(1f);
        host.AdvanceSeconds(10f);
        Assert.True(parts.Game.isTime);
        Assert.NotNull(parts.Game.chiefCar);
        Assert.True(parts.Game.chiefCar!.GameObject.ActiveInHierarchy);
        Assert.True(parts.Game.remainingTime < 180f - 5f);
        Assert.True(rec.Lines.All(l => l.Level != LogLevelKind.Error), string.Join("\n", rec.Lines.Where(l => l.Level == LogLevelKind.Error).Select(l => l.Message)));
    }
}
