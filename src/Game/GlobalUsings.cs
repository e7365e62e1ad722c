// Namespaces nearly every file of this project uses.
global using Holdout.Engine;
global using Holdout.Kit;
global using System.Numerics;
global using System.Collections;
global using System.Globalization;
