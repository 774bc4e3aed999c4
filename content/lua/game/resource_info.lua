-- Which resources the scripts came from: the built-in archive says "built-in"; a hot-update
-- package replaces this file with its own.
return {
  source = "built-in",
  code = 0,
}
