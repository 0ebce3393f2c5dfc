global using Seekwood.Game.Map;
