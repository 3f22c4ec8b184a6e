global using Troveline.Service.Storage;
