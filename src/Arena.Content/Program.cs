/*
 * Exits with the packer command's code: 0 packed, 1 failed, 2 misused.
 */
using Arena.Content;

return PackerCommand.Run(args);
