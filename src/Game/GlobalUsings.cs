global using static Fivestone.Game.SceneData;
