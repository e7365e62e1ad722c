// Namespaces nearly every file of this project uses.
global using Xunit;
global using Holdout.Engine;
global using System.Numerics;
global using Holdout.Game;
global using Holdout.Kit;
global using Holdout.Dev;
