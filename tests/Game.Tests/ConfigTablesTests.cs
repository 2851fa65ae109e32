/*
 * Checks the balance of the shipped tables as a whole, beyond the ranges the loader enforces on
 * single cells. The constructor has CM load the tables, then each test reads rows through All or
 * looks them up by a key built with GetConfigID or GetId. Several tests join tables: levels to
 * stages and their finish lines, upgrades to cars, task targets to what the game can offer. Most
 * failures therefore point at the data, and a deliberate change of balance may need new limits
 * here.
 */
namespace VantrelRally.Game.Tests;

/// <summary>The tables the game ships with: they load cleanly and hold a complete, coherent balance.</summary>
public class ConfigTablesTests : ConfigTestSupport
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every test body.
    /// </summary>
    public ConfigTablesTests() => CM.I();

    /// <summary>
    /// No order is promised for the map's values, so tests that depend on order sort by an id or by
    /// ShowID first.
    /// </summary>
    private static List<T> All<T>() where T : CMConfig => CM.GetConfigMap<T>().Values.Cast<T>().ToList();

    [Fact]
    public void Shipped_tables_load_without_any_error()
    {
        Assert.Empty(Errors);
        // An empty error list would also result if nothing had been loaded; the closing log line
        // rules that out.
        Assert.Contains(logged, l => l.message == "Load All Done!.");
    }

    [Fact]
    public void Thirteen_cars_with_ids_1_to_13_and_distinct_display_order()
    {
        var cars = All<ConfigCar>();
        // Comparing the sorted ids with 1 to 13 rules out gaps, duplicates and extra cars in one
        // step.
        Assert.Equal(Enumerable.Range(1, 13), cars.Select(c => c.CarID).OrderBy(i => i));
        Assert.All(cars, c => Assert.True(c.ShowID > 0));
        Assert.Equal(13, cars.Select(c => c.ShowID).Distinct().Count());
        Assert.All(cars, c => Assert.False(string.IsNullOrWhiteSpace(c.Description)));
        Assert.Equal(13, cars.Select(c => c.Description).Distinct().Count());
    }

    [Fact]
    public void Car_prices_start_free_and_rise_along_the_display_order_in_each_currency()
    {
        var cars = All<ConfigCar>().OrderBy(c => c.ShowID).ToList();
        var first = CM.GetConfigException<ConfigCar>(1);
        Assert.Equal(0, first.Cost);
        Assert.Equal(1, first.ShowID);
        Assert.True(CM.GetConfigException<ConfigCar>(13).IsUseDiamond);

        // Coins and diamonds have no common scale, so each currency is checked as its own
        // sequence, even where the two alternate in the display order.
        var coinPrices = cars.Where(c => !c.IsUseDiamond).Select(c => c.Cost).ToList();
        var diamondPrices = cars.Where(c => c.IsUseDiamond).Select(c => c.Cost).ToList();
        // A list equal to its sorted self never falls. The distinct count then makes coin prices
        // strictly rising; diamond prices may repeat.
        Assert.Equal(coinPrices.OrderBy(p => p), coinPrices);
        Assert.Equal(coinPrices.Count, coinPrices.Distinct().Count());
        Assert.Equal(diamondPrices.OrderBy(p => p), diamondPrices);
        Assert.True(diamondPrices.Count >= 2);
        // The gift car is the most valuable one.
        Assert.Equal(diamondPrices.Max(), CM.GetConfigException<ConfigCar>(13).Cost);
    }

    [Fact]
    public void Car_physics_values_are_in_sensible_ranges()
    {
        Assert.All(All<ConfigCar>(), c =>
        {
            Assert.InRange(c.Speed, 1000f, 3500f);        // wheel spin limit, degrees per second
            Assert.InRange(c.SpeedAppend, 100f, 600f);    // spin-up: ×20 degrees per second²
            // At that drain, 40 to 200 units last about 24 to 120 seconds. The loader accepts far
            // smaller tanks, down to 1 unit.
            Assert.InRange(c.Oil, 40f, 200f);             // fuel units, 1.67 drained per second
            Assert.InRange(c.WheelFriction, 0.5f, 2f);
            Assert.InRange(c.WheelBounciness, 0f, 0.5f);
            Assert.InRange(c.AirGravity, 0.4f, 1.5f);
            Assert.InRange(c.LandGravity, 1f, 4f);
            Assert.InRange(c.AirRotation, 30f, 250f);     // degrees per second
        });
        // The rover is the floatiest car.
        var floatiest = All<ConfigCar>().MinBy(c => c.AirGravity)!;
        // The car is found by its value but recognised by its text, so a reworded description must
        // keep the word "Rover" with this capital.
        Assert.Contains("Rover", floatiest.Description);
    }

    [Fact]
    public void Nine_stages_each_with_its_own_picture_and_low_gravity_in_space()
    {
        var stages = All<ConfigStage>();
        Assert.Equal(Enumerable.Range(1, 9), stages.Select(s => s.ID).OrderBy(i => i));
        // Nine stages covering pictures 0 to 8 exactly means that no two stages share one.
        Assert.Equal(Enumerable.Range(0, 9), stages.Select(s => s.PicID).OrderBy(i => i));
        Assert.Equal(9, stages.Select(s => s.ShowID).Distinct().Count());
        Assert.Equal(0, CM.GetConfigException<ConfigStage>(1).Cost);
        Assert.All(stages.Where(s => s.ID > 1), s => Assert.True(s.Cost > 0));
        Assert.All(stages, s => Assert.InRange(s.Gravity, 1f, 12f));
        var space = stages.Single(s => s.PicID == 7);
        Assert.Equal(stages.Min(s => s.Gravity), space.Gravity);
        Assert.True(space.Gravity < 5f);
    }

    [Fact]
    public void Every_stage_has_contiguous_levels_from_1_with_growing_targets()
    {
        foreach (var stage in All<ConfigStage>())
        {
            int max = ConfigLevel.MapMaxLevelID(stage.ID);
            // The last level marks the end: the ones below it are the playable targets. A hand-built
            // course ends at its finish, so its targets must all lie before it.
            float? finish = FinishOf(stage.PicID);
            // With the last level only marking the end, generated land needs at least 26 rows and
            // a hand-built course at least 11.
            Assert.True(max - 1 >= (finish == null ? 25 : 10), $"stage {stage.ID} has {max - 1} playable levels");
            if (finish != null)
            {
                // Testing the highest playable target is enough, because the loop below proves
                // that targets grow with the level.
                int lastPlayable = CM.GetConfigException<ConfigLevel>(ConfigLevel.GetConfigID(stage.ID, max - 1)).Target;
                Assert.True(lastPlayable < finish, $"stage {stage.ID}: level {max - 1} at {lastPlayable} m lies past the finish at {finish} m");
            }
            // Starting from 0 also forces the first target to be positive. The loop includes the
            // end marker, so that row too must exist, grow and pay coins.
            int lastTarget = 0;
            for (int level = 1; level <= max; level++)
            {
                var l = CM.GetConfig<ConfigLevel>(ConfigLevel.GetConfigID(stage.ID, level));
                Assert.True(l != null, $"stage {stage.ID} lacks level {level}");
                Assert.True(l!.Target > lastTarget, $"stage {stage.ID} level {level} target does not grow");
                Assert.True(l.RewardCoin > 0);
                lastTarget = l.Target;
            }
            Assert.Contains(Enumerable.Range(1, max - 1), level => CM.GetConfig<ConfigLevel>(ConfigLevel.GetConfigID(stage.ID, level))!.RewardDiamond > 0);
        }
        // One entry per stage: levels written for a map that has no stage row would raise this
        // count.
        Assert.Equal(All<ConfigStage>().Count, ConfigLevel.mapMaxLevel.Count);
    }

    [Fact]
    public void Every_car_has_five_upgrade_levels_with_rising_costs_and_gains()
    {
        // The loop below proves that each car has its levels; the exact total proves that there
        // are no rows besides those.
        Assert.Equal(13 * ConfigLevelUp.MAX_LEVEL, CM.GetConfigMap<ConfigLevelUp>().Count);
        foreach (var car in All<ConfigCar>())
        {
            // Null on the first pass, since level 1 has nothing to be compared with. After the
            // loop it holds the top level, which the checks on total gains rely on.
            ConfigLevelUp? below = null;
            for (int level = 1; level <= ConfigLevelUp.MAX_LEVEL; level++)
            {
                var up = CM.GetConfig<ConfigLevelUp>(ConfigLevelUp.GetConfigID(car.CarID, level));
                Assert.True(up != null, $"car {car.CarID} lacks upgrade level {level}");
                Assert.Equal((car.CarID, level), (up!.CarID, up.CarLevel));
                if (below != null)
                {
                    Assert.True(up.Cost > below.Cost, $"car {car.CarID} level {level} is not dearer");
                    Assert.True(up.ValueSpeed > below.ValueSpeed);
                    Assert.True(up.ValueOil > below.ValueOil);
                    Assert.True(up.ValueWheelFriction > below.ValueWheelFriction);
                    Assert.True(up.ValueLandGravity > below.ValueLandGravity);
                    Assert.True(up.ValueRotation > below.ValueRotation);
                }
                below = up;
            }
            // Gains are totals: the top level's engine is felt (about +80 % spin limit; the balance bench's
            // bot then goes 1.5 times as far) but never more than doubles the base car. The fastest cars,
            // whose extra speed the bot only turned into turn-overs, take a smaller engine gain and grip.
            float share = below!.ValueSpeed / car.Speed;
            // A car of speed 2000 with a total gain of 600 has a share of 0.3 and must pass the
            // speed and grip checks; a gain of 1600 gives 0.8 and takes the other branch. A share
            // of exactly 0.5 also goes there.
            if (share < 0.5f)
            {
                Assert.InRange(share, 0.15f, 0.5f);
                Assert.True(car.Speed >= 2000f, $"car {car.CarID}: a small engine gain on a slow car");
                Assert.True(below.ValueWheelFriction >= 0.8f, $"car {car.CarID}: a small engine gain without the grip for it");
            }
            else Assert.InRange(share, 0.5f, 1.0f);
            // The air gravity gain may be negative, so the sum is what must stay above the floor:
            // a base of 0.9 with a total of -0.1 leaves 0.8.
            Assert.True(car.AirGravity + below.ValueAirGravity > 0.3f);
            // The tank upgrade triples the car's own tank: a row left sized for an older tank would not.
            Assert.True(MathF.Abs(below.ValueOil / car.Oil - 2f) <= 0.03f,
                $"car {car.CarID}: level 5 adds {below.ValueOil} to a tank of {car.Oil}, not +200 %");
        }
    }

    [Fact]
    public void Six_task_chains_one_per_kind_with_growing_targets()
    {
        foreach (TaskType kind in Enum.GetValues<TaskType>())
        {
            var task = CM.GetConfig<ConfigTask>(ConfigTask.GetId(kind));
            Assert.True(task != null, $"no chain for {kind}");
            var chain = new List<ConfigTask>();
            for (var t = task; t != null; t = t.NextTask) chain.Add(t);

            Assert.InRange(chain.Count, 6, 10);
            Assert.All(chain, t => Assert.Equal(kind, t.TaskType));
            // Ids must run on without a gap from the first of the kind: a chain of six starting at
            // 100 is 100 to 105, in that order.
            Assert.Equal(Enumerable.Range(ConfigTask.GetId(kind), chain.Count), chain.Select(t => t.TaskID));
            // Sorting and removing duplicates must change nothing, which makes the targets
            // strictly rising.
            Assert.Equal(chain.Select(t => t.TaskTarget).OrderBy(x => x).Distinct(), chain.Select(t => t.TaskTarget));
            Assert.All(chain, t => Assert.True(t.RewardCoin > 0 || t.RewardDiamond > 0));
            // The number must appear as plain digits, so a target of 1000 written as "1,000"
            // fails.
            Assert.All(chain, t => Assert.Contains(t.TaskTarget.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Description));
        }
        Assert.Equal(6, CM.GetConfigMap<ConfigTask>().Values.Cast<ConfigTask>().Select(t => t.TaskType).Distinct().Count());
    }

    [Fact]
    public void Count_tasks_never_ask_for_more_than_the_game_holds()
    {
        int cars = All<ConfigCar>().Count;
        int upgradeLevels = cars * ConfigLevelUp.MAX_LEVEL;
        int levels = All<ConfigStage>().Sum(s => ConfigLevel.MapMaxLevelID(s.ID) - 1);
        // One less than the number of cars, as the starter car costs nothing and leaves 12 of 13
        // to unlock. The last target stands for its whole chain, whose targets rise.
        Assert.True(LastTarget(TaskType.UnlockCar) <= cars - 1);
        Assert.True(LastTarget(TaskType.LevelUpPart) <= upgradeLevels);
        Assert.True(LastTarget(TaskType.PassLevel) <= levels);
    }

    /// <summary>Where a hand-built stage's win zone begins, or null for generated land.</summary>
    private static float? FinishOf(int picid)
    {
        if (!StagePieceData.IsHandBuilt(picid)) return null;
        // A zone's X is relative to its piece, so the piece's position is added: a piece at 900
        // with a zone starting at 12 puts the finish at 912.
        var wins = StagePieceData.LoadStage(picid)
            .SelectMany(p => p.zones.Where(z => z.win).Select(z => p.position.X + z.min.X)).ToList();
        // Min would throw on an empty list; this fails first, as a plain assertion that the course
        // has no win zone.
        Assert.NotEmpty(wins);
        return wins.Min();
    }

    private static int LastTarget(TaskType kind)
    {
        var t = CM.GetConfigException<ConfigTask>(ConfigTask.GetId(kind));
        while (t.NextTask != null) t = t.NextTask;
        return t.TaskTarget;
    }

    [Fact]
    public void First_upgrade_of_the_starter_car_is_within_one_early_run_of_level_rewards()
    {
        var firstUpgrade = CM.GetConfigException<ConfigLevelUp>(ConfigLevelUp.GetConfigID(1, 1));
        // Adds the coins for levels 1 to 5 of stage 1. The distance check below keeps that sum
        // within reach of an early run, with level 5 no further than 600.
        int firstFive = Enumerable.Range(1, 5).Sum(l => CM.GetConfigException<ConfigLevel>(ConfigLevel.GetConfigID(1, l)).RewardCoin);
        Assert.True(firstFive >= firstUpgrade.Cost, $"levels 1-5 pay {firstFive}, the upgrade costs {firstUpgrade.Cost}");
        Assert.True(CM.GetConfigException<ConfigLevel>(ConfigLevel.GetConfigID(1, 5)).Target <= 600);
    }
}
