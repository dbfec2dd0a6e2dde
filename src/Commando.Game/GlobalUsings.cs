// The screens' colours are read by nearly every builder and page; shell is below all of them.
global using Palette = Commando.Game.shell.Palette;
