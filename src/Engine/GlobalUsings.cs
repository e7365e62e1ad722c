// Namespaces nearly every file of this project uses.
global using System.Numerics;
