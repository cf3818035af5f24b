global using System.Numerics;
global using Nestwork.CubeModel;
global using Nestwork.Economy;
global using Nestwork.LevelGen;
global using Nestwork.Paths;
global using Nestwork.Persistence;
global using Nestwork.Platform;
global using Nestwork.UI;
