global using System.Numerics;
global using Nestwork.Platform;
global using Nestwork.UI;
global using Nestwork.Economy;
