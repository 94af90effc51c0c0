using System.Text.Json.Nodes;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// Small level scenes built from the shipped templates: the real hero (at x = −3 on ground whose top is y = 0),
/// his HUD bars, the level flow with its defeat and victory panels, the stone HUD, and one trap or the boss.
/// </summary>
public static class LevelFixtures
{
    /// <summary>Ground from x = −8 to 18 with a 6-wide, 4-deep pit from x = 2 to 8 and a death zone at its floor.</summary>
    public static string Pit(bool kinematicHold) => Level("Trap Pit",
        [
            "##########......##########",
            "##########......##########",
            "##########......##########",
            "##########......##########",
            "##########################",
        ],
        new JsonObject
        {
            ["template"] = "hazards/death_zone", ["name"] = "DeathZone", ["position"] = new JsonArray(5, -3),
            ["set"] = new JsonObject { [":DeadPointScript.kinAct"] = kinematicHold },
        });

    /// <summary>Flat ground; a trigger at x = 1 to 3 swaps three resting balls at x = 8 for live ones that roll at the hero.</summary>
    public static string Balls() => Level("Trap Balls",
        ["##########################", "##########################"],
        new JsonObject
        {
            ["name"] = "BallGroupTrigger", ["position"] = new JsonArray(2, 2),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "BoxCollider2D", ["Size"] = new JsonArray(2, 4), ["IsTrigger"] = true },
                new JsonObject
                {
                    ["type"] = "BallTriggerScript",
                    ["ballgroup"] = new JsonObject { ["ref"] = "live" },
                    ["ballgroupClone"] = new JsonObject { ["ref"] = "resting" },
                }),
        },
        BallGroup("live", "LiveGroup", "hazards/live_ball", "LiveBall", active: false),
        BallGroup("resting", "RestingGroup", "hazards/resting_ball", "RestingBall", active: true));

    /// <summary>Flat ground, a release trigger at x = 0 and, held back at x = 12, the single rolling ball it lets go.</summary>
    public static string RollingBall() => Level("Trap Rolling Ball",
        ["##########################", "##########################"],
        new JsonObject
        {
            ["name"] = "ReleaseTrigger", ["position"] = new JsonArray(0, 2),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "BoxCollider2D", ["Size"] = new JsonArray(1, 4), ["IsTrigger"] = true },
                new JsonObject { ["type"] = "BallTrigg", ["ball"] = new JsonObject { ["ref"] = "ball" } }),
        },
        new JsonObject { ["template"] = "hazards/rolling_ball", ["id"] = "ball", ["name"] = "RollingBall", ["position"] = new JsonArray(12, 0.6) });

    /// <summary>Flat ground and the level's boss at x = 2, which walks up to the hero and stops within its reach.</summary>
    public static string BossFight() => Level("Boss Fight",
        ["##########################", "##########################"],
        new JsonObject { ["template"] = "enemies/boss", ["id"] = "boss", ["name"] = "Boss", ["position"] = new JsonArray(2, 0) });

    /// <summary>Flat ground, a red power stone at x = −1.5 and a melee enemy at x = 6 that walks up to the hero.</summary>
    public static string StoneFight() => Level("Stone Fight",
        ["##########################", "##########################"],
        new JsonObject { ["template"] = "collect/stone-red", ["name"] = "RedStone", ["position"] = new JsonArray(-1.5, 0.5) },
        new JsonObject { ["template"] = "enemies/melee", ["name"] = "Melee", ["position"] = new JsonArray(6, 0) });

    /// <summary>Flat ground and a melee enemy at x = −7, on the hero's left, walking right (towards him).</summary>
    public static string EnemyOnTheLeft() => Level("Enemy On The Left",
        ["##########################", "##########################"],
        new JsonObject
        {
            ["template"] = "enemies/melee", ["name"] = "Melee", ["position"] = new JsonArray(-7, 0),
            ["set"] = new JsonObject { ["Body:EnemyMoveScript.pBool"] = true },
        });

    static JsonObject BallGroup(string id, string name, string template, string ball, bool active)
    {
        var children = new JsonArray();
        for (int i = 0; i < 3; i++)
            children.Add(new JsonObject { ["template"] = template, ["name"] = ball + (i + 1), ["position"] = new JsonArray(1.1 * i, 0) });
        return new JsonObject { ["id"] = id, ["name"] = name, ["position"] = new JsonArray(8, 0.5), ["active"] = active, ["children"] = children };
    }

    static string Level(string name, string[] rows, params JsonObject[] trap)
    {
        var objects = new JsonArray
        {
            new JsonObject
            {
                ["template"] = "hero/hero", ["id"] = "hero", ["name"] = "Hero", ["position"] = new JsonArray(-3, 1.5, 0),
                ["set"] = new JsonObject
                {
                    [":PlayerHealthScript.bar1"] = new JsonObject { ["ref"] = "hpBar" },
                    [":PlayerHealthScript.bar2"] = new JsonObject { ["ref"] = "mpBar" },
                },
            },
            new JsonObject { ["name"] = "Main Camera", ["components"] = new JsonArray(new JsonObject { ["type"] = "Camera2D" }) },
            new JsonObject
            {
                ["name"] = "HUD",
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Canvas", ["Mode"] = "Screen" }),
                ["children"] = new JsonArray(
                    new JsonObject { ["id"] = "hpBar", ["name"] = "bar1", ["components"] = new JsonArray(new JsonObject { ["type"] = "FillImage" }) },
                    new JsonObject { ["id"] = "mpBar", ["name"] = "bar2", ["components"] = new JsonArray(new JsonObject { ["type"] = "FillImage" }) }),
            },
            new JsonObject
            {
                ["template"] = "flow/level_flow", ["name"] = "LevelFlow",
                ["set"] = new JsonObject
                {
                    [":GameManagerScript.player"] = new JsonObject { ["ref"] = "hero" },
                    [":GameManagerScript.bossEnemy"] = new JsonObject { ["ref"] = "boss" },
                },
            },
            new JsonObject { ["template"] = "collect/hud", ["name"] = "CollectHUD" },
        };
        foreach (var t in trap) objects.Add(t);
        // Without a real boss, one far off that nothing reaches: the level stays unwon.
        if (!trap.Any(t => (string?)t["id"] == "boss"))
            objects.Add(new JsonObject { ["id"] = "boss", ["name"] = "Boss", ["position"] = new JsonArray(30, 1) });
        var scene = new JsonObject
        {
            ["name"] = name,
            ["gravity"] = new JsonArray(0, -25),
            ["terrain"] = new JsonObject
            {
                ["origin"] = new JsonArray(-8, 0), ["cell"] = 1,
                ["rows"] = new JsonArray(rows.Select(r => (JsonNode)JsonValue.Create(r)!).ToArray()),
                ["legend"] = new JsonObject { ["#"] = new JsonObject { ["color"] = "#556b2f" } },
            },
            ["objects"] = objects,
        };
        return scene.ToJsonString();
    }
}
