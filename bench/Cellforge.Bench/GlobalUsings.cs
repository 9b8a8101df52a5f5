global using Cellforge.Engine;
