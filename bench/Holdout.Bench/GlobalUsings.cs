// Namespaces nearly every file of this project uses.
global using Holdout.Engine;
global using Holdout.Game;
global using Holdout.Kit;
global using System.Numerics;
