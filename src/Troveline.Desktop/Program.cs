// Placeholder until the window lands.
return 0;
