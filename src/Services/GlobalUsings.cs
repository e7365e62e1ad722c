// Namespaces nearly every file of this project uses.
global using Holdout.Engine;
global using System.Numerics;
