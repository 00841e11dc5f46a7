// Ends the program with exit code 0, which a calling script reads as success.
return 0;
