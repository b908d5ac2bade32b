global using Tetherfall.Engine.Content;
