global using Tarvel.Server.Games;
global using Tarvel.Server.Store;
